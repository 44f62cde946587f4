using System.Numerics;

namespace Burrow.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    Material? ownMaterial;

    public Mesh? Mesh { get; set; }
    /// <summary>The shared material; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>Per-renderer colour override (the property block), or null to use the material's.</summary>
    public Color? ColorOverride { get; set; }
    /// <summary>Per-renderer emission override, or null.</summary>
    public Color? EmissionOverride { get; set; }

    /// <summary>This renderer's own copy of its material, made on first use (changes stay local).</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial == null || ownMaterial != SharedMaterial)
            {
                ownMaterial = new Material(SharedMaterial ?? new Material("default"));
                SharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set { ownMaterial = value; SharedMaterial = value; }
    }
}

/// <summary>A polyline of world (or local) points drawn as a flat band.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Positions { get; } = new();
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    public Material? Material { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>A fading band behind a moving object: the points it passed in the last <see cref="Lifetime"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    readonly List<(Vector3 point, float time)> points = new();

    public float Lifetime { get; set; } = 0.3f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    public Material? Material { get; set; }

    public IReadOnlyList<(Vector3 point, float time)> Points => points;

    public void Clear() => points.Clear();

    protected override void LateUpdate()
    {
        float now = Time.GameTime;
        int drop = 0;
        while (drop < points.Count && now - points[drop].time > Lifetime) drop++;
        if (drop > 0) points.RemoveRange(0, drop);
        if (!Emitting) return;
        var p = Transform.Position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].point, p) >= MinVertexDistance * MinVertexDistance)
            points.Add((p, now));
    }
}
