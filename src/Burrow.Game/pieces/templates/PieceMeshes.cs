using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The simple solids the pieces are made of, built once and shared: spheres with the painted sphere
/// layout, boxes, cylinders along the view axis, a rounded cup, flat quads. Front faces wind
/// counter-clockwise as the viewer sees them.
/// </summary>
public static class PieceMeshes
{
    static Mesh? sphere, box, cylinder, quad, star, disc;

    /// <summary>Unit-diameter UV sphere; u round the equator with 0.5 facing the viewer, v from the south pole up.</summary>
    public static Mesh Sphere => sphere ??= MakeSphere(32, 20);
    /// <summary>Unit cube centred on the origin, 0→1 UVs on each face.</summary>
    public static Mesh Box => box ??= MakeBox();
    /// <summary>Unit-diameter cylinder, one unit long along z, centred on the origin.</summary>
    public static Mesh Cylinder => cylinder ??= MakeCylinder(24);
    /// <summary>Unit quad facing the viewer.</summary>
    public static Mesh Quad => quad ??= MakeQuad();
    /// <summary>Flat five-pointed star of unit outer diameter facing the viewer.</summary>
    public static Mesh Star => star ??= MakeStar();
    /// <summary>Flat disc of unit diameter facing the viewer.</summary>
    public static Mesh Disc => disc ??= MakeDisc(24);

    static Mesh MakeSphere(int segments, int rings)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float vv = (float)r / rings;
            float lat = (vv - 0.5f) * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float lon = (u - 0.5f) * MathF.PI * 2;
                var d = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), -MathF.Cos(lon) * MathF.Cos(lat));
                v.Add(d * 0.5f); n.Add(d); uv.Add(new Vector2(u, vv));
            }
        }
        var t = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) Tri(t, v, n, a, b, d);
                if (r < rings - 1) Tri(t, v, n, a, d, c);
            }
        return Finish("Sphere", v, n, uv, t);
    }

    static Mesh MakeBox()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] normals = [-Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        foreach (var nn in normals)
        {
            // Two axes in the face plane.
            var a = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            if (MathF.Abs(nn.X) > 0.5f) a = Vector3.UnitZ;
            var b = Vector3.Cross(nn, a);
            if (MathF.Abs(nn.Z) > 0.5f) { a = Vector3.UnitX; b = Vector3.UnitY; }
            if (MathF.Abs(nn.Y) > 0.5f) { a = Vector3.UnitX; b = Vector3.UnitZ; }
            if (MathF.Abs(nn.X) > 0.5f) { a = Vector3.UnitZ; b = Vector3.UnitY; }
            int i0 = v.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = (k == 1 || k == 2) ? 0.5f : -0.5f, sv = k >= 2 ? 0.5f : -0.5f;
                v.Add(nn * 0.5f + a * su + b * sv); n.Add(nn); uv.Add(new Vector2(su + 0.5f, sv + 0.5f));
            }
            Tri(t, v, n, i0, i0 + 1, i0 + 2);
            Tri(t, v, n, i0, i0 + 2, i0 + 3);
        }
        return Finish("Box", v, n, uv, t);
    }

    static Mesh MakeCylinder(int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.PI * 2 / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            v.Add(d * 0.5f + new Vector3(0, 0, -0.5f)); n.Add(d); uv.Add(new Vector2((float)s / segments, 0));
            v.Add(d * 0.5f + new Vector3(0, 0, 0.5f)); n.Add(d); uv.Add(new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            Tri(t, v, n, a, a + 2, a + 3);
            Tri(t, v, n, a, a + 3, a + 1);
        }
        // Front cap (the one the viewer sees); the back is hidden in the board.
        int c = v.Count;
        v.Add(new Vector3(0, 0, -0.5f)); n.Add(-Vector3.UnitZ); uv.Add(new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.PI * 2 / segments;
            v.Add(new Vector3(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, -0.5f)); n.Add(-Vector3.UnitZ);
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++) Tri(t, v, n, c, c + 1 + s, c + 2 + s);
        return Finish("Cylinder", v, n, uv, t);
    }

    static Mesh MakeQuad()
    {
        var v = new List<Vector3> { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) };
        var n = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        var t = new List<int>();
        Tri(t, v, n, 0, 1, 2); Tri(t, v, n, 0, 2, 3);
        return Finish("Quad", v, n, uv, t);
    }

    static Mesh MakeStar()
    {
        var v = new List<Vector3> { Vector3.Zero }; var n = new List<Vector3> { -Vector3.UnitZ }; var uv = new List<Vector2> { new(0.5f, 0.5f) };
        for (int k = 0; k <= 10; k++)
        {
            float a = MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? 0.5f : 0.21f;
            v.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0)); n.Add(-Vector3.UnitZ);
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
        }
        var t = new List<int>();
        for (int k = 0; k < 10; k++) Tri(t, v, n, 0, 1 + k, 2 + k);
        return Finish("Star", v, n, uv, t);
    }

    static Mesh MakeDisc(int segments)
    {
        var v = new List<Vector3> { Vector3.Zero }; var n = new List<Vector3> { -Vector3.UnitZ }; var uv = new List<Vector2> { new(0.5f, 0.5f) };
        for (int k = 0; k <= segments; k++)
        {
            float a = k * MathF.PI * 2 / segments;
            v.Add(new Vector3(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, 0)); n.Add(-Vector3.UnitZ);
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        var t = new List<int>();
        for (int k = 0; k < segments; k++) Tri(t, v, n, 0, 1 + k, 2 + k);
        return Finish("Disc", v, n, uv, t);
    }

    /// <summary>
    /// A cup seen from the front: a U of wall thickness <paramref name="wall"/> with a rounded bottom,
    /// extruded from z0 to z1. Inner width, rim height and bottom are in local units.
    /// </summary>
    public static Mesh Cup(float innerHalf, float wall, float rimTop, float innerBottom, float z0, float z1, int arcSteps = 10)
    {
        // Outline of the U as a strip of (inner, outer) pairs from the left rim round to the right rim.
        var inner = new List<Vector2>(); var outer = new List<Vector2>();
        float r = innerHalf;
        float cy = innerBottom + r;
        inner.Add(new Vector2(-r, rimTop)); outer.Add(new Vector2(-r - wall, rimTop));
        for (int k = 0; k <= arcSteps; k++)
        {
            float a = MathF.PI + k * MathF.PI / arcSteps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            inner.Add(new Vector2(0, cy) + d * r); outer.Add(new Vector2(0, cy) + d * (r + wall));
        }
        inner.Add(new Vector2(r, rimTop)); outer.Add(new Vector2(r + wall, rimTop));

        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        int m = inner.Count;
        float span = rimTop - (innerBottom - wall);
        // Front face.
        int f0 = v.Count;
        for (int i = 0; i < m; i++)
        {
            v.Add(new Vector3(inner[i], z0)); n.Add(-Vector3.UnitZ); uv.Add(new Vector2((inner[i].X + r + wall) / (2 * (r + wall)), (inner[i].Y - innerBottom + wall) / span));
            v.Add(new Vector3(outer[i], z0)); n.Add(-Vector3.UnitZ); uv.Add(new Vector2((outer[i].X + r + wall) / (2 * (r + wall)), (outer[i].Y - innerBottom + wall) / span));
        }
        for (int i = 0; i < m - 1; i++)
        {
            int a = f0 + i * 2;
            Tri(t, v, n, a, a + 1, a + 3);
            Tri(t, v, n, a, a + 3, a + 2);
        }
        // Inner and outer surfaces, extruded along z.
        void Surface(List<Vector2> line, float sign)
        {
            int s0 = v.Count;
            for (int i = 0; i < line.Count; i++)
            {
                Vector2 dir = i + 1 < line.Count ? line[i + 1] - line[i] : line[i] - line[i - 1];
                var nn = Vector3.Normalize(new Vector3(dir.Y, -dir.X, 0) * sign);
                float u = (float)i / (line.Count - 1);
                v.Add(new Vector3(line[i], z0)); n.Add(nn); uv.Add(new Vector2(u, 0));
                v.Add(new Vector3(line[i], z1)); n.Add(nn); uv.Add(new Vector2(u, 1));
            }
            for (int i = 0; i < line.Count - 1; i++)
            {
                int a = s0 + i * 2;
                Tri(t, v, n, a, a + 2, a + 3);
                Tri(t, v, n, a, a + 3, a + 1);
            }
        }
        Surface(inner, -1);
        Surface(outer, 1);
        // Rim tops.
        foreach (int i in new[] { 0, m - 1 })
        {
            int s0 = v.Count;
            foreach (var p in new[] { inner[i], outer[i] })
            {
                v.Add(new Vector3(p, z0)); n.Add(Vector3.UnitY); uv.Add(new Vector2(0, 0));
                v.Add(new Vector3(p, z1)); n.Add(Vector3.UnitY); uv.Add(new Vector2(0, 1));
            }
            Tri(t, v, n, s0, s0 + 2, s0 + 3);
            Tri(t, v, n, s0, s0 + 3, s0 + 1);
        }
        return Finish("Cup", v, n, uv, t);
    }

    /// <summary>Adds a triangle wound so that it faces along the average of its vertex normals.</summary>
    static void Tri(List<int> t, List<Vector3> v, List<Vector3> n, int a, int b, int c)
    {
        var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var nn = n[a] + n[b] + n[c];
        // Seen from the outside, counter-clockwise means the cross product points into the solid
        // (x right, y up, z away from the viewer).
        if (Vector3.Dot(cross, nn) > 0) { t.Add(a); t.Add(c); t.Add(b); }
        else { t.Add(a); t.Add(b); t.Add(c); }
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
