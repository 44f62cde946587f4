/*
 * Checks that the gradient quad fills the camera's view at portrait and landscape sizes, by
 * projecting two opposite corners to the viewport, and that its texture runs from the first colour
 * to the second.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Services;

public class GradientSpriteTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(1200, 900)]
    public void QuadFillsTheViewOnAnyAspect(int w, int h)
    {
        Screen.SetSize(w, h);
        var scene = new Scene();
        var camObj = new SceneObject(scene, "Main Camera");
        var cam = camObj.AddComponent<Camera>();
        Camera.Main = cam;
        cam.FieldOfView = 47.925f;
        camObj.Transform.Position = new Vector3(20, 35, -80);
        var g = new SceneObject(scene, "Gradient").AddComponent<GradientSprite>();
        g.UpdateGradient(new Color(1, 0, 0), new Color(0, 0, 1));
        scene.Frame(1f / 60f);

        // The quad's corners land on the viewport's corners.
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) };
        var lo = cam.WorldToViewportPoint(g.Transform.TransformPoint(corners[0]));
        var hi = cam.WorldToViewportPoint(g.Transform.TransformPoint(corners[1]));
        Assert.Equal(0f, lo.X, 3); Assert.Equal(0f, lo.Y, 3);
        Assert.Equal(1f, hi.X, 3); Assert.Equal(1f, hi.Y, 3);
        Assert.True(lo.Z < cam.FarClip);

        // Top row of the picture is the top colour.
        var tex = g.canvasRenderer!.SharedMaterial!.MainTexture!;
        // With RGBA bytes, these two are the red of the first pixel and the blue of the last.
        Assert.Equal(255, tex.Pixels[0]);
        Assert.Equal(255, tex.Pixels[^2]);
        // The screen size is shared state, so a portrait size is put back for whatever runs next.
        Screen.SetSize(540, 1170);
    }
}
