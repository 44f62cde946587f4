using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The pieces of the hint arrow: a ring where the stroke starts, round dots along the part still to
/// dig, an arrow head at its end and the bare line points the curved line is drawn through. All are
/// flat, unlit and drawn over the sand so they read on every theme.
/// </summary>
public static class SolutionArrowTemplates
{
    public const string StartName = "SolutionStart";
    public const string DotName = "SolutionDot";
    public const string EndName = "SolutionEnd";
    public const string LinePointName = "SolutionLinePoint";

    /// <summary>Colour of the arrow's marks: a warm white that stands out on sand and sky alike.</summary>
    public static readonly Color MarkColor = Color.FromBytes(255, 250, 235);
    /// <summary>The darker rim round the marks, so they also read on pale sand.</summary>
    public static readonly Color RimColor = Color.FromBytes(90, 60, 30);

    public static void Register(Resources res)
    {
        if (!res.Contains(StartName)) res.RegisterTemplate(StartName, BuildStart);
        if (!res.Contains(DotName)) res.RegisterTemplate(DotName, BuildDot);
        if (!res.Contains(EndName)) res.RegisterTemplate(EndName, BuildEnd);
        if (!res.Contains(LinePointName)) res.RegisterTemplate(LinePointName, (scene, parent) => new SceneObject(scene, "LinePoint", parent));
    }

    static Material? mark, rim;

    /// <summary>The flat colour of the arrow's marks.</summary>
    public static Material Mark => mark ??= Flat("SolutionMark", MarkColor, 3110);
    static Material Rim => rim ??= Flat("SolutionRim", new Color(RimColor.R, RimColor.G, RimColor.B, 0.55f), 3100);

    static Material Flat(string name, Color c, int queue) =>
        new(name) { Shader = ShaderKind.Transparent, Color = c, RenderQueue = queue, DoubleSided = true };

    static SceneObject Flat(Scene scene, string name, Transform parent, Mesh mesh, Material m, float size, float dz)
    {
        var o = new SceneObject(scene, name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, dz);
        o.Transform.LocalScale = new Vector3(size, size, 1f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return o;
    }

    /// <summary>A ring of 2.8 units with a dark rim.</summary>
    static SceneObject BuildStart(Scene scene, Transform? parent) => BuildMark(scene, parent, "Start", Ring, 2.8f, 3.3f);

    /// <summary>A dot of 1.1 units with a dark rim: beads along the line.</summary>
    static SceneObject BuildDot(Scene scene, Transform? parent) => BuildMark(scene, parent, "Dot", PieceMeshes.Disc, 1.1f, 1.4f);

    /// <summary>An arrow head 2.6 units long pointing along +x (the object's rotation turns it).</summary>
    static SceneObject BuildEnd(Scene scene, Transform? parent) => BuildMark(scene, parent, "End", Head, 2.6f, 3.1f);

    /// <summary>A light mark of <paramref name="size"/> over a darker one of <paramref name="rimSize"/> just behind it.</summary>
    static SceneObject BuildMark(Scene scene, Transform? parent, string name, Mesh mesh, float size, float rimSize)
    {
        var root = new SceneObject(scene, name, parent);
        Flat(scene, "Rim", root.Transform, mesh, Rim, rimSize, 0.02f);
        Flat(scene, name, root.Transform, mesh, Mark, size, 0f);
        return root;
    }

    static Mesh? ring, head;

    /// <summary>A flat ring of outer diameter 1 and inner diameter 0.6.</summary>
    static Mesh Ring => ring ??= MakeRing(32, 0.3f, 0.5f);

    /// <summary>A flat arrow head of length 1 whose tip is at the origin, pointing along +x.</summary>
    static Mesh Head => head ??= MakeHead();

    static Mesh MakeRing(int segments, float inner, float outer)
    {
        var v = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[v.Length];
        var t = new List<int>(segments * 6);
        for (int k = 0; k <= segments; k++)
        {
            float a = k * MathF.PI * 2 / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            v[2 * k] = d * inner;
            v[2 * k + 1] = d * outer;
            uv[2 * k] = new Vector2(0.5f + d.X * inner, 0.5f + d.Y * inner);
            uv[2 * k + 1] = new Vector2(0.5f + d.X * outer, 0.5f + d.Y * outer);
            if (k == segments) continue;
            int i = 2 * k;
            t.AddRange(new[] { i, i + 1, i + 3, i, i + 3, i + 2 });
        }
        return Finish("ArrowRing", v, uv, t);
    }

    static Mesh MakeHead()
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(-1f, 0.5f, 0), new Vector3(-0.72f, 0, 0), new Vector3(-1f, -0.5f, 0) };
        var uv = new[] { new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(0.28f, 0.5f), new Vector2(0, 0) };
        return Finish("ArrowHead", v, uv, new List<int> { 0, 1, 2, 0, 2, 3 });
    }

    static Mesh Finish(string name, Vector3[] v, Vector2[] uv, List<int> t)
    {
        var n = new Vector3[v.Length];
        Array.Fill(n, -Vector3.UnitZ);
        var m = new Mesh { Name = name, Vertices = v, Normals = n, UV = uv, Triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
