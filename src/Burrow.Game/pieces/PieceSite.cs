using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// What a piece's placer needs from the level being built: the sand cuts (never animated at build),
/// the build values (depth offset, padding, main-menu lift and enlargement).
/// </summary>
public sealed class PieceSite
{
    public readonly GameManager gm;
    public readonly float dz, padding, mainDy, k;

    public PieceSite(GameManager gm, float dz, float padding, float mainDy, float k)
    {
        this.gm = gm;
        this.dz = dz;
        this.padding = padding;
        this.mainDy = mainDy;
        this.k = k;
    }

    public void CutBox(Vector2 centre, Vector2 size, float angle) => gm.CutBoxHoleAt(new Vector3(centre, 0), size, angle, false);

    public void CutRound(Vector2 centre, float radius) => gm.CutRoundHoleAt(new Vector3(centre, 0), radius, false);

    /// <summary>Pieces are never sized to nothing: a zero or negative size becomes a sliver.</summary>
    public static float MinSize(float v) => v > 0.05f ? v : 0.05f;

    /// <summary>The body's mass, kept above zero.</summary>
    public static void SetMass(SceneObject obj, float mass)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null) body.Mass = mass > 0.001f ? mass : 0.001f;
    }

    /// <summary>Texture scale and offset on the piece's own material (the first renderer below it).</summary>
    public static void SetTexture(SceneObject obj, Vector2? scale, Vector2? offset)
    {
        var r = obj.GetComponentInChildren<MeshRenderer>();
        if (r == null) return;
        var m = r.Material;
        if (scale.HasValue) m.TextureScale = scale.Value;
        if (offset.HasValue) m.TextureOffset = offset.Value;
    }
}

/// <summary>Small vector helpers the pieces share.</summary>
public static class PieceMath
{
    /// <summary>The unit vector of an angle in degrees.</summary>
    public static Vector2 Dir(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>A vector scaled to length 1; the zero vector stays zero (never NaN).</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    public static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>The angle about the view axis of a rotation, in degrees.</summary>
    public static float ZAngle(Quaternion q) => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
}
