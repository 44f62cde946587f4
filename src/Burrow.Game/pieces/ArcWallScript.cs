using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A curved wall: a thick ring sector 1.2 wide whose mesh (chamfered front edges, open back) and
/// polygon collider are made from a radius and an arc angle. The sector runs counter-clockwise from
/// the local +x axis.
/// </summary>
public sealed class ArcWallScript : Component, ILevelCleanUp
{
    public Mesh? mesh;

    public const float HalfThickness = 0.6f, Back = 4.5f, Front = -4.5f, Edge = -4.43f;

    /// <summary>Builds the mesh and collider. <paramref name="arcAngle"/> in radians; a negative one becomes a sliver of 0.05.</summary>
    public void Setup(float radius, float arcAngle)
    {
        // Below the half thickness the inner edge would cross the centre and the outline itself.
        radius = MathF.Max(radius, HalfThickness + 0.01f);
        float a = arcAngle < 0 ? 0.05f : arcAngle;
        int n = (int)MathF.Truncate(a * 9 + 1);
        float ro = radius + HalfThickness, ri = radius - HalfThickness, h = (ro - ri) * 0.14f;

        var v = new Vector3[10 * n + 26];
        var uv = new Vector2[v.Length];
        (float r, float z)[] cap = [(ro, Back), (ri, Back), (ri, Edge), (ro, Edge), (ro - h, Edge), (ri + h, Edge), (ro - h, Front), (ri + h, Front)];
        float uMax = radius * MathF.PI / 180f;
        float ca = MathF.Cos(a), sa = MathF.Sin(a);
        for (int i = 0; i < 8; i++)
        {
            var (r, z) = cap[i];
            v[i] = new Vector3(r, 0, z);
            v[8 + i] = new Vector3(r * ca, r * sa, z);
            float vv = (r - ri) / (ro - ri);
            uv[i] = new Vector2(0, vv);
            uv[8 + i] = new Vector2(uMax, vv);
        }
        (float r, float z)[,] strips =
        {
            { (ro, Back), (ro, Edge) },
            { (ro, Edge), (ro - h, Front) },
            { (ro - h, Front), (ri + h, Front) },
            { (ri + h, Front), (ri, Edge) },
            { (ri, Edge), (ri, Back) },
        };
        int at = 16;
        for (int s = 0; s < 5; s++)
            for (int k = 0; k <= n; k++)
            {
                float th = a * k / n, c = MathF.Cos(th), si = MathF.Sin(th);
                float u = (float)k / n * uMax;
                for (int e = 0; e < 2; e++)
                {
                    var (r, z) = strips[s, e];
                    v[at] = new Vector3(r * c, r * si, z);
                    uv[at] = new Vector2(u, (s + e) / 5f);
                    at++;
                }
            }

        var t = new List<int>(30 * n + 36);
        int[] caps = [0, 1, 2, 0, 2, 3, 3, 4, 6, 4, 5, 7, 4, 7, 6, 5, 2, 7, 8, 10, 9, 8, 11, 10, 11, 14, 12, 12, 15, 13, 12, 14, 15, 13, 15, 10];
        for (int i = 0; i < caps.Length; i += 3) Tri(t, caps[i], caps[i + 1], caps[i + 2]);
        for (int s = 0; s < 5; s++)
        {
            int j0 = 16 + s * 2 * (n + 1);
            for (int k = 0; k < n; k++)
            {
                int j = j0 + 2 * k;
                Tri(t, j, j + 1, j + 2);
                Tri(t, j + 1, j + 3, j + 2);
            }
        }

        mesh ??= new Mesh { Name = "ArcWall" };
        mesh.Vertices = v;
        mesh.UV = uv;
        mesh.Normals = new Vector3[v.Length];
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
        var renderer = GetComponentInChildren<MeshRenderer>();
        if (renderer != null) renderer.Mesh = mesh;

        var col = GetComponent<PolygonCollider>();
        if (col == null) return;
        if (a <= 0f)
        {
            // A wall of no length has no area to collide with.
            col.ClearPaths();
            return;
        }
        var points = new Vector2[2 * n + 2];
        for (int k = 0; k <= n; k++)
        {
            float th = a * k / n;
            var d = new Vector2(MathF.Cos(th), MathF.Sin(th));
            points[k] = d * ro;
            points[2 * n + 1 - k] = d * ri;
        }
        col.SetPath(0, points);
    }

    // The triangles are listed clockwise as the viewer sees them; our front faces wind the other way.
    static void Tri(List<int> t, int a, int b, int c)
    {
        t.Add(a); t.Add(c); t.Add(b);
    }

    public void CleanUp()
    {
        mesh?.Clear();
        mesh = null;
    }

    /// <summary>Places an arc wall: the radius and the arc angle (degrees in the record) make its shape.</summary>
    public static void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        obj.GetComponent<ArcWallScript>()?.Setup(o.radius, o.length * MathF.PI / 180f);
        ObstaclePlacers.SetTexture(obj, new Vector2(o.length * 0.0625f, 1), null);
    }
}
