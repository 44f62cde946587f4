using System.Numerics;

namespace Burrow.Platform;

/// <summary>
/// From our left-handed world (x right, y up, z into the screen) to OpenGL's right-handed one: z → −z
/// for every position, normal and the camera. Matrices are System.Numerics row-vector matrices; their
/// 16 floats in memory are OpenGL's column-major order, and raylib's by-value matrices take their
/// transpose.
/// </summary>
public static class GlMapping
{
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Object to OpenGL world: the object's own placement, then the flip.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => localToWorld * FlipZ;

    /// <summary>OpenGL view of a camera placed in our world: flip · inverse(camera) · flip.</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var cameraWorld = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(cameraWorld, out var worldToCamera);
        return FlipZ * worldToCamera * FlipZ;
    }

    /// <summary>OpenGL perspective (eye looks along −z, depth −1..1).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Normalized device coordinates of a world point through model (identity), view and projection.</summary>
    public static Vector3 WorldToNdc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(ToGl(world), 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
