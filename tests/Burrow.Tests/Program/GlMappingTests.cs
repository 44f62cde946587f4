using System.Numerics;
using Burrow.Engine;
using Burrow.Platform;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>The renderer's way into OpenGL must agree with the engine's own camera and keep the winding.</summary>
public class GlMappingTests
{
    static Camera MakeCamera(Vector3 position, Quaternion rotation, float fov, float aspect)
    {
        var scene = new Scene();
        var o = new SceneObject(scene, "cam");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Aspect = aspect;
        cam.NearClip = 0.3f;
        cam.FarClip = 500f;
        return cam;
    }

    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },
        { 15f, 0f, 0f },
        { -20f, 30f, 10f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void OpenGL_lands_where_the_engine_camera_says(float pitch, float yaw, float roll)
    {
        var rot = Transform.FromEuler(new Vector3(pitch, yaw, roll));
        var cam = MakeCamera(new Vector3(20, 43.3f, -97.5f), rot, 47.925f, 540f / 1170f);
        var view = GlMapping.View(cam.Transform.Position, cam.Transform.Rotation);
        var proj = GlMapping.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            // Points in front of the camera, spread over the view.
            var local = new Vector3((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 60 - 30, 20 + (float)rng.NextDouble() * 200);
            var world = cam.Transform.Position + Vector3.Transform(local, cam.Transform.Rotation);
            var ndc = GlMapping.WorldToNdc(world, view, proj);
            var vp = cam.WorldToViewportPoint(world);
            Assert.Equal(vp.X, (ndc.X + 1) / 2, 3);
            Assert.Equal(vp.Y, (ndc.Y + 1) / 2, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Left_stays_left_nearer_stays_nearer_and_front_faces_stay_counter_clockwise()
    {
        var cam = MakeCamera(new Vector3(20, 40, -90), Quaternion.Identity, 47.925f, 0.5f);
        var view = GlMapping.View(cam.Transform.Position, cam.Transform.Rotation);
        var proj = GlMapping.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
        Vector3 Ndc(Vector3 w) => GlMapping.WorldToNdc(w, view, proj);

        Assert.True(Ndc(new Vector3(5, 40, 0)).X < Ndc(new Vector3(35, 40, 0)).X);
        Assert.True(Ndc(new Vector3(20, 60, 0)).Y > Ndc(new Vector3(20, 20, 0)).Y);
        Assert.True(Ndc(new Vector3(20, 40, -5)).Z < Ndc(new Vector3(20, 40, 7)).Z);

        // A face toward the camera, counter-clockwise as the viewer sees it (and by the mesh rule).
        Vector3 a = new(10, 30, 0), b = new(30, 30, 0), c = new(20, 50, 0);
        Assert.True(Vector3.Dot(Vector3.Cross(c - a, b - a), -Vector3.UnitZ) > 0);
        float SignedArea(Vector3 p, Vector3 q, Vector3 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        // Positive area in normalized device coordinates is OpenGL's counter-clockwise front face.
        Assert.True(SignedArea(Ndc(a), Ndc(b), Ndc(c)) > 0);
        // The model transform keeps it so: the same triangle placed by an object's matrix.
        var model = GlMapping.Model(Matrix4x4.CreateTranslation(1, 2, 3));
        Vector3 M(Vector3 p) { var g = Vector4.Transform(new Vector4(p, 1), model * view * proj); return new Vector3(g.X, g.Y, g.Z) / g.W; }
        Assert.True(SignedArea(M(a), M(b), M(c)) > 0);
        Assert.Equal(Ndc(a + new Vector3(1, 2, 3)).X, M(a).X, 4);
    }
}
