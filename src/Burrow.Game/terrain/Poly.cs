using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;
using Clipper2Lib;

namespace Burrow.Game;

/// <summary>
/// One soil cell: its outline as an integer polygon (hundredths of a world unit), the flat face mesh,
/// the side wall that gives the sand its thickness, and the closed-chain collider the balls roll on.
/// Cells sit at the world origin, so outline, meshes and collider are all in world coordinates.
/// </summary>
public sealed class Poly : Component
{
    /// <summary>World-to-integer factor of outlines.</summary>
    public const float scale = 100.0f;
    /// <summary>z of the side wall's far edge, behind the face.</summary>
    public static float depth = 7.0f;
    /// <summary>Fixed point the side-wall normals look at: a light gradient independent of the scene lights.</summary>
    static readonly Vector3 wallLight = new(20f, 70f, 24f);

    /// <summary>Current outline, closed implicitly; counter-clockwise for filled sand.</summary>
    public Path64 path = SpareOutline();
    public int px, py;
    /// <summary>
    /// A clip that missed this outline gave it back unchanged, so a later cutter lying wholly apart
    /// from it needs no clip; any new outline clears it.
    /// </summary>
    internal bool clipSettled;
    /// <summary>Signed area of the outline in square world units; 0 below three points.</summary>
    public float area;
    public Mesh mesh = null!;
    public Mesh bevelMesh = null!;
    /// <summary>Child object that renders the side wall (set by the template).</summary>
    public SceneObject? bevelObject;
    /// <summary>Texture scale, fixed at the first meshing so later cuts do not shift the texture.</summary>
    public float size;

    /// <summary>The collider's path 0 in world units, as last built.</summary>
    public Vector2[] colliderPoints = Array.Empty<Vector2>();
    /// <summary>The face triangulation in the walk's own order and winding (the mesh gets it wound for the engine).</summary>
    public IReadOnlyList<int> faceIndices
    {
        get
        {
            var t = faceTriangles;
            var walk = new int[t.Length];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                walk[i] = t[i];
                walk[i + 1] = t[i + 2];
                walk[i + 2] = t[i + 1];
            }
            return walk;
        }
    }
    /// <summary>Whether the last face triangulation needed the robust fallback.</summary>
    public bool usedFallback;

    MeshRenderer? faceRenderer;
    PolygonCollider? polygonCollider;
    // Arrays handed to the meshes, kept so a remesh with the same counts allocates nothing.
    Vector3[] faceVertices = Array.Empty<Vector3>(), faceNormals = Array.Empty<Vector3>();
    Vector2[] faceUV = Array.Empty<Vector2>();
    int[] faceTriangles = Array.Empty<int>();
    Vector3[] wallVertices = Array.Empty<Vector3>(), wallNormals = Array.Empty<Vector3>();
    Vector2[] wallUV = Array.Empty<Vector2>();
    int[] wallTriangles = Array.Empty<int>();
    // One triangulator and its side buffers serve every cell: meshing runs on the main thread only.
    // The outline in world units and the walk's triangles are scratch of one meshing too: a cell
    // keeps only the arrays it hands to its meshes, so a growing outline makes no garbage.
    static readonly List<Vector2> points = new();
    static readonly List<int> indices = new();
    static readonly Triangulator triangulator = new();
    static readonly Dictionary<IntPoint, int> fallbackIndex = new();
    static readonly Paths64 fallbackInput = new() { new Path64() };

    protected override void Awake()
    {
        faceRenderer = GetComponent<MeshRenderer>();
        polygonCollider = GetComponent<PolygonCollider>();
        mesh = new Mesh { Name = "Mesh" };
        if (faceRenderer != null) faceRenderer.Mesh = mesh;
        bevelMesh = new Mesh { Name = "Bevel" };
        var bevelRenderer = bevelObject?.GetComponent<MeshRenderer>();
        if (bevelRenderer != null) bevelRenderer.Mesh = bevelMesh;
        SoilCells.Add(this);
        CreateMeshAt(px, py);
    }

    protected override void OnDestroy() => SoilCells.Remove(this);

    /// <summary>Gives the cell the square of grid cell (vx, vy) and dresses its materials.</summary>
    public void CreateMeshAt(int vx, int vy)
    {
        px = vx;
        py = vy;
        mesh.Name = "Mesh";
        float w = (GameGlobals.boardWidth / GameGlobals.soilColumns) / GameGlobals.soilMultiple;
        float h = (GameGlobals.boardHeight / GameGlobals.soilRows) / GameGlobals.soilMultiple;
        float fx = w * (vx * 100);
        float fy = h * (vy * 100);
        long x0 = (long)fx, y0 = (long)fy;
        long x1 = (long)(w * 100 + fx), y1 = (long)(h * 100 + fy);
        var square = new Path64(4) { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };
        CreateMesh(square);
        DressMaterials();
    }

    /// <summary>Writes the current sand texture and tint into the cell's shared materials.</summary>
    void DressMaterials()
    {
        var gm = GameManager.instance;
        var texture = gm?.sandTexture ?? SandTexture.Fallback;
        var tint = gm?.sandColor ?? Color.White;
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        if (bevelObject != null && bevelObject.Transform.Parent != Transform) bevelObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.SharedMaterial == null) continue;
            r.SharedMaterial.MainTexture = texture;
            r.SharedMaterial.Color = tint;
        }
    }

    /// <summary>Makes <paramref name="pathIn"/> the outline and rebuilds collider, face and side wall.</summary>
    public bool CreateMesh(List<IntPoint> pathIn)
    {
        clipSettled = false;
        if (!ReferenceEquals(pathIn, path))
        {
            path.Clear();
            path.AddRange(pathIn);
        }
        int n = path.Count;

        points.Clear();
        for (int i = 0; i < n; i++) points.Add(new Vector2(path[i].X * 0.01f, path[i].Y * 0.01f));

        SetCollider();

        indices.Clear();
        var tri = triangulator;
        tri.SetPoints(points);
        tri.area = 0f;
        tri.Triangulate(indices);
        area = n < 3 ? 0f : tri.area;
        usedFallback = false;
        int extra = 0;
        if (n >= 3 && MathF.Abs(area) > 1e-6f && !TrianglesCoverArea())
            extra = TriangulateRobustly();

        int vcount = n + extra;
        var vertices = faceVertices = Sized(faceVertices, vcount);
        var normals = faceNormals = Sized(faceNormals, vcount);
        for (int i = 0; i < vcount; i++)
        {
            var p = points[i];
            vertices[i] = new Vector3(p.X, p.Y, 0f);
            normals[i] = new Vector3(0f, 0f, -1f);
        }
        mesh.Vertices = vertices;
        // The triangulation winds faces clockwise as the viewer sees them; the engine's front faces
        // are counter-clockwise, so each triangle goes to the mesh with its last two corners swapped.
        var triangles = faceTriangles = Sized(faceTriangles, indices.Count);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            triangles[i] = indices[i];
            triangles[i + 1] = indices[i + 2];
            triangles[i + 2] = indices[i + 1];
        }
        mesh.Triangles = triangles;
        mesh.Normals = normals;

        if (size == 0f)
        {
            float minX = 0, minY = 0, maxX = 0, maxY = 0;
            for (int i = 0; i < vcount; i++)
            {
                var v = vertices[i];
                minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y);
                maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y);
            }
            size = 10f * MathF.Max(maxX - minX, maxY - minY);
        }

        var uv = faceUV = Sized(faceUV, vcount);
        for (int i = 0; i < vcount; i++) uv[i] = UVOf(vertices[i].X, vertices[i].Y);
        mesh.UV = uv;
        mesh.MarkChanged();

        // The side wall follows the outline only, never the fallback's extra points.
        if (extra > 0) points.RemoveRange(n, extra);
        CreateBevelMesh(points, triangles);
        return true;
    }

    /// <summary>Clears both meshes and rebuilds the cell from a new outline; what digging calls.</summary>
    public bool UpdateMesh(List<IntPoint> pathIn)
    {
        mesh.Clear();
        bevelMesh.Clear();
        return CreateMesh(pathIn);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector2 UVOf(float x, float y) => new((x + size / 2f) / size, (y + size / 2f) / size);

    /// <summary>Rebuilds the side wall from the outline in world units; the face triangles are not used.</summary>
    public void CreateBevelMesh(Vector2[] poly, int[] tris) => CreateBevelMesh((IReadOnlyList<Vector2>)poly, tris);

    void CreateBevelMesh(IReadOnlyList<Vector2> poly, int[] tris)
    {
        int n = poly.Count;
        var vertices = wallVertices = Sized(wallVertices, 2 * n);
        for (int i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(poly[i].X, poly[i].Y, 0f);
            vertices[n + i] = new Vector3(poly[i].X, poly[i].Y, depth);
        }
        var triangles = wallTriangles = Sized(wallTriangles, 6 * n);
        for (int i = 0, k = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // (i, j, n+i) and (j, n+j, n+i), wound for the engine as the face is.
            triangles[k++] = i; triangles[k++] = n + i; triangles[k++] = j;
            triangles[k++] = j; triangles[k++] = n + i; triangles[k++] = n + j;
        }
        var normals = wallNormals = Sized(wallNormals, 2 * n);
        var uv = wallUV = Sized(wallUV, 2 * n);
        for (int i = 0; i < 2 * n; i++)
        {
            var d = wallLight - vertices[i];
            normals[i] = d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitZ;
            uv[i] = UVOf(vertices[i].X, vertices[i].Y);
        }
        bevelMesh.Vertices = vertices;
        bevelMesh.Triangles = triangles;
        bevelMesh.Normals = normals;
        bevelMesh.UV = uv;
        bevelMesh.MarkChanged();
    }

    /// <summary>Clears both meshes, then lets go of them and destroys the side-wall object.</summary>
    public void CleanUp()
    {
        mesh?.Clear();
        bevelMesh?.Clear();
        if (faceRenderer != null) faceRenderer.Mesh = null;
        var bevelRenderer = bevelObject?.GetComponent<MeshRenderer>();
        if (bevelRenderer != null) bevelRenderer.Mesh = null;
        mesh = null!;
        bevelMesh = null!;
        ExactPool<Vector3>.Return(faceVertices); ExactPool<Vector3>.Return(faceNormals);
        ExactPool<Vector2>.Return(faceUV); ExactPool<int>.Return(faceTriangles);
        ExactPool<Vector3>.Return(wallVertices); ExactPool<Vector3>.Return(wallNormals);
        ExactPool<Vector2>.Return(wallUV); ExactPool<int>.Return(wallTriangles);
        ExactPool<Vector2>.Return(colliderPoints);
        faceVertices = faceNormals = wallVertices = wallNormals = Array.Empty<Vector3>();
        faceUV = wallUV = colliderPoints = Array.Empty<Vector2>();
        faceTriangles = wallTriangles = Array.Empty<int>();
        if (bevelObject != null) Scene.Destroy(bevelObject);
        bevelObject = null;
        // The outline list goes to the next cell made: a dug outline grows, and one that has grown
        // once need not grow again in the next level's cuts.
        path.Clear();
        if (spareOutlines.Count < 4096) spareOutlines.Push(path);
        path = new Path64();
    }

    static readonly Stack<Path64> spareOutlines = new();

    static Path64 SpareOutline() => spareOutlines.Count > 0 ? spareOutlines.Pop() : new Path64();

    // ---- collider ----

    void SetCollider()
    {
        var cp = Sized(colliderPoints, points.Count);
        points.CopyTo(cp);
        colliderPoints = cp;
        if (polygonCollider == null) return;
        // Path 0 follows the outline; an outline of fewer than three points has no area to collide with.
        if (points.Count >= 3) polygonCollider.SetPath(0, points);
        else polygonCollider.ClearPaths();
    }

    // ---- robust triangulation ----

    /// <summary>Whether the face triangles add up to the outline's area (an unfinished or stray walk does not).</summary>
    bool TrianglesCoverArea()
    {
        double sum = 0, outline = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            Vector2 a = points[indices[i]], b = points[indices[i + 1]], c = points[indices[i + 2]];
            sum += Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X)) * 0.5;
        }
        // The outline's own area in double precision: the single-precision one is too coarse for slivers.
        for (int p = points.Count - 1, q = 0; q < points.Count; p = q++)
            outline += (double)points[p].X * points[q].Y - (double)points[q].X * points[p].Y;
        outline = Math.Abs(outline * 0.5);
        return Math.Abs(sum - outline) <= outline * 1e-5 + 1e-9;
    }

    /// <summary>
    /// Triangulates the outline with the clipping library when the ear walk cannot finish it
    /// (self-touching outlines). Returns the number of points it had to add beyond the outline.
    /// </summary>
    int TriangulateRobustly()
    {
        var input = fallbackInput[0];
        input.Clear();
        input.AddRange(path);
        var result = Clipper.Triangulate(fallbackInput, out Paths64 sol, false);
        if (result != TriangulateResult.success || sol.Count == 0)
        {
            Log.Debug($"soil outline of {path.Count} points: robust triangulation failed ({result}); keeping the partial face");
            return 0;
        }
        Log.Debug($"soil outline of {path.Count} points: ear walk gave up, using the robust triangulation");
        usedFallback = true;
        var index = fallbackIndex;
        index.Clear();
        for (int i = 0; i < path.Count; i++) index.TryAdd(path[i], i);
        int extra = 0;
        indices.Clear();
        foreach (var t in sol)
        {
            if (t.Count != 3) continue;
            // Same winding as the ear walk's triangles: clockwise on screen.
            bool ccw = Clipper.Area(t) > 0;
            for (int k = 0; k < 3; k++)
            {
                var p = t[ccw ? 2 - k : k];
                if (!index.TryGetValue(p, out int vi))
                {
                    vi = path.Count + extra++;
                    index.Add(p, vi);
                    points.Add(new Vector2(p.X * 0.01f, p.Y * 0.01f));
                }
                indices.Add(vi);
            }
        }
        return extra;
    }

    /// <summary>
    /// An array of exactly <paramref name="length"/>: the current one when it fits, else one from the
    /// pool of arrays cells gave back (meshes take whole arrays, so lengths must match exactly).
    /// </summary>
    static T[] Sized<T>(T[] current, int length)
    {
        if (current.Length == length) return current;
        ExactPool<T>.Return(current);
        return ExactPool<T>.Rent(length);
    }

    /// <summary>Arrays by exact length, shared by all cells (main thread only).</summary>
    static class ExactPool<T>
    {
        static readonly Dictionary<int, Stack<T[]>> free = new();
        const int PerLength = 64;

        public static T[] Rent(int length)
        {
            if (length == 0) return Array.Empty<T>();
            return free.TryGetValue(length, out var s) && s.Count > 0 ? s.Pop() : new T[length];
        }

        public static void Return(T[] a)
        {
            if (a.Length == 0) return;
            if (!free.TryGetValue(a.Length, out var s)) free[a.Length] = s = new Stack<T[]>();
            if (s.Count < PerLength) s.Push(a);
        }
    }
}
