using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;
using Raylib_cs;
using EMaterial = Burrow.Engine.Material;
using EMesh = Burrow.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Burrow.Platform;

/// <summary>
/// Many small meshes that sit still at the world origin with one shared material (the sand cells and
/// their side walls) are drawn as one mesh per material instead of one draw call each: a software
/// rasteriser pays far more per call than per triangle. The combined mesh is rebuilt only in frames
/// where a member changed (a dig), in native memory, so drawing stays free of managed garbage.
/// </summary>
internal sealed unsafe class StaticBatcher : IDisposable
{
    /// <summary>Meshes larger than this are drawn on their own.</summary>
    public const int MaxMemberVertices = 4096;

    internal sealed class Batch
    {
        public readonly EMaterial Material;
        // Room for a tall board's cells and the ones digging splits off: no growing in play.
        public readonly List<MeshRenderer> Members = new(1024);
        public RlMesh[] Parts = new RlMesh[4];
        public int PartCount;
        public long Signature = long.MinValue;
        public float Depth;
        public int Order;
        public bool Used;

        public Batch(EMaterial material) { Material = material; }
    }

    readonly Dictionary<EMaterial, Batch> batches = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> active = new();
    readonly List<EMaterial> unused = new();
    readonly SharedFaces sharedFaces = new();
    readonly List<EMesh> memberMeshes = new(1024);

    /// <summary>Batches with members this frame, in the order their first member was met.</summary>
    public IReadOnlyList<Batch> Active => active;

    /// <summary>Whether a renderer can go into a batch: opaque, untinted per renderer, small, unmoved.</summary>
    public static bool CanBatch(MeshRenderer mr, EMaterial mat)
    {
        var mesh = mr.Mesh!;
        if (mr.ColorOverride != null || mr.EmissionOverride != null || mat.DoubleSided) return false;
        if (mesh.Vertices.Length == 0 || mesh.Vertices.Length > MaxMemberVertices || mesh.Colors != null) return false;
        return mr.Transform.LocalToWorld.IsIdentity;
    }

    public void BeginFrame()
    {
        foreach (var b in active)
        {
            b.Members.Clear();
            b.Used = false;
        }
        active.Clear();
    }

    /// <summary>Adds a member; returns true when this is the batch's first member this frame.</summary>
    public bool Add(MeshRenderer mr, EMaterial mat, float depth, int order, out Batch batch)
    {
        if (!batches.TryGetValue(mat, out batch!))
        {
            batch = new Batch(mat);
            batches.Add(mat, batch);
        }
        batch.Members.Add(mr);
        if (batch.Used) return false;
        batch.Used = true;
        batch.Depth = depth;
        batch.Order = order;
        active.Add(batch);
        return true;
    }

    /// <summary>Rebuilds the batches whose members or member meshes changed since the last frame.</summary>
    public void Prepare()
    {
        foreach (var b in active)
        {
            long sig = b.Members.Count;
            foreach (var mr in b.Members)
            {
                var m = mr.Mesh!;
                sig = sig * 1000003 + RuntimeHelpers.GetHashCode(m);
                sig = sig * 1000003 + m.Version;
            }
            if (sig == b.Signature) continue;
            b.Signature = sig;
            Rebuild(b);
        }
        // Batches of materials nobody draws any more free their GPU copy and let the material go.
        if (batches.Count == active.Count) return;
        foreach (var (mat, b) in batches)
            if (!b.Used) unused.Add(mat);
        foreach (var mat in unused)
        {
            Free(batches[mat]);
            batches.Remove(mat);
        }
        unused.Clear();
    }

    static void Free(Batch b)
    {
        for (int i = 0; i < b.PartCount; i++) Raylib.UnloadMesh(b.Parts[i]);
        b.PartCount = 0;
    }

    void Rebuild(Batch b)
    {
        Free(b);
        bool[]? hidden = null;
        if (b.Material.HidesSharedFaces)
        {
            memberMeshes.Clear();
            foreach (var mr in b.Members) memberMeshes.Add(mr.Mesh!);
            hidden = sharedFaces.Find(memberMeshes);
        }
        int start = 0, firstTriangle = 0;
        while (start < b.Members.Count)
        {
            // Take members while the part stays within the 16-bit index range.
            int vc = 0, ic = 0, end = start, triangles = 0;
            while (end < b.Members.Count)
            {
                var m = b.Members[end].Mesh!;
                if (vc + m.Vertices.Length > GpuCache.MaxVerticesPerPart) break;
                int count = m.Triangles.Length / 3;
                vc += m.Vertices.Length;
                ic += 3 * (hidden == null ? count : Shown(hidden, firstTriangle + triangles, count));
                triangles += count;
                end++;
            }
            if (end == start)
            {
                firstTriangle += b.Members[start].Mesh!.Triangles.Length / 3;
                start++;
                continue;
            }
            if (ic > 0) AddPart(b, start, end, vc, ic, hidden, firstTriangle);
            firstTriangle += triangles;
            start = end;
        }
    }

    static int Shown(bool[] hidden, int first, int count)
    {
        int n = 0;
        for (int i = first; i < first + count; i++) if (!hidden[i]) n++;
        return n;
    }

    /// <summary>
    /// One GPU mesh of members [start, end), leaving out the triangles <paramref name="hidden"/> marks
    /// (indexed from <paramref name="firstTriangle"/>, the first member's first triangle).
    /// </summary>
    static void AddPart(Batch b, int start, int end, int vertexCount, int indexCount, bool[]? hidden, int firstTriangle)
    {
        var rm = new RlMesh(vertexCount, indexCount / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var ind = rm.IndicesAs<ushort>();
        int v0 = 0, k = 0, g = firstTriangle;
        for (int i = start; i < end; i++)
        {
            EMesh m = b.Members[i].Mesh!;
            var verts = m.Vertices;
            int n = verts.Length;
            bool hasNormals = m.Normals.Length == n, hasUV = m.UV.Length == n;
            for (int j = 0; j < n; j++)
            {
                pos[v0 + j] = verts[j];
                nor[v0 + j] = hasNormals ? m.Normals[j] : -Vector3.UnitZ;
                uv[v0 + j] = hasUV ? m.UV[j] : Vector2.Zero;
            }
            var tris = m.Triangles;
            int tc = tris.Length / 3 * 3;
            for (int j = 0; j < tc; j += 3, g++)
            {
                if (hidden != null && hidden[g]) continue;
                for (int c = j; c < j + 3; c++)
                {
                    int t = tris[c];
                    // A bad index would draw garbage across the board: drop the triangle's corner to the member's first vertex.
                    ind[k++] = (ushort)(v0 + ((uint)t < (uint)n ? t : 0));
                }
            }
            v0 += n;
        }
        Raylib.UploadMesh(ref rm, false);
        if (b.PartCount == b.Parts.Length) Array.Resize(ref b.Parts, b.Parts.Length * 2);
        b.Parts[b.PartCount++] = rm;
    }

    public void Dispose()
    {
        foreach (var b in batches.Values) Free(b);
        batches.Clear();
        active.Clear();
    }
}
