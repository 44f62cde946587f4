using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The menu buttons riding on board pieces, and what a window resize does to the interface.</summary>
public sealed class MainViewTests : IDisposable
{
    UIGameFixture f = null!;

    public void Dispose() => f.Dispose();

    /// <summary>The game's camera rule: x = 20, y = D / 2.25, z = −D with D = 45 / min(aspect, 9/16), field of view 2·atan(1/2.25).</summary>
    static Camera MakeCamera(Scene scene)
    {
        var cam = new SceneObject(scene, "Main Camera").AddComponent<Camera>();
        cam.FieldOfView = 2f * MathF.Atan(1f / 2.25f) * 180f / MathF.PI;
        Camera.Main = cam;
        Frame(cam);
        return cam;
    }

    static void Frame(Camera cam)
    {
        float d = 45f / MathF.Min(Screen.Aspect, 0.5625f);
        cam.Transform.Position = new Vector3(20f, d / 2.25f, -d);
    }

    [Theory]
    [InlineData(540, 960, 37.41f, 68.52f)]
    // At 1:2 the safe panel keeps 29 units free at the top: 77.08 − 29 × 0.0833.
    [InlineData(540, 1080, 37.08f, 74.67f)]
    [InlineData(720, 1080, 41.11f, 68.52f)]
    public void TheCornerButtonLandsWhereTheCanvasPutsItOnTheBoard(int w, int h, float x, float y)
    {
        f = new UIGameFixture(w, h, s => MakeCamera(s));
        f.Frames(1);
        var p = MainView.instance!.GetButtonPos(MainView.SettingsIndex);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void AButtonFollowsItsPieceAcrossTheScreenAndTakesItsTurn()
    {
        f = new UIGameFixture(540, 1170, s => MakeCamera(s));
        f.Frames(2);
        var view = MainView.instance!;
        var piece = new SceneObject(f.Scene, "HeavyButton");
        piece.Transform.Position = new Vector3(12f, 40f, 2.9f);
        piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        view.SetButtonWorldSize(MainView.PlayIndex, new Vector2(14f, 5f));
        view.UpdateButton(piece, MainView.PlayIndex);
        var button = view.buttons[MainView.PlayIndex].GetComponent<UIRect>()!;
        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(12f, 40f, 0f));
        var centre = button.ScreenRect.Center;
        Assert.Equal(screen.X, centre.X, 1);
        Assert.Equal(screen.Y, centre.Y, 1);
        Assert.Equal(0.3f, 2f * MathF.Atan2(button.Transform.LocalRotation.Z, button.Transform.LocalRotation.W), 3);
        // Drawn at the piece's size: 14 world units wide on the board plane.
        var canvas = f.UI.canvas!;
        Assert.Equal(14f, button.SizeDelta.X * canvas.WorldUnitsPerCanvasUnit, 2);
        // Past the last button, nothing moves and the colour is white.
        view.UpdateButton(piece, 99);
        Assert.Equal(Color.White, view.GetButtonColor(99));
        Assert.Equal(UIPalette.Green, view.GetButtonColor(MainView.PlayIndex));
    }

    [Fact]
    public void AResizeReLaysTheInterfaceAndTheSafePanelAtOnce()
    {
        f = new UIGameFixture(540, 1170, s => MakeCamera(s));
        f.Frames(2);
        var safe = SafeZone.instance!.GetComponent<UIRect>()!;
        Assert.Equal(-29f, safe.OffsetMax.Y); // 540 × 1170 is taller than 1:2
        var hint = GameView.instance!.solutionButton!.GetComponent<UIRect>()!;
        UIManager.StateDidChange(GameState.gameView);
        var before = hint.ScreenRect;

        Screen.SetSize(900, 1170);
        Frame(Camera.Main!);
        f.Frames(1);
        Assert.Equal(0f, safe.OffsetMax.Y);
        var after = hint.ScreenRect;
        // The hint button keeps to the top-right corner of the wider window.
        Assert.Equal(900f - 14f * f.UI.canvas!.ScaleFactor, after.X + after.Width, 1);
        Assert.NotEqual(before.X, after.X);
        Assert.Equal(1170f / 960f, f.UI.canvas.ScaleFactor, 4);
        // The menu's corner button now lies past the board's edge.
        Assert.True(MainView.instance!.GetButtonPos(MainView.SettingsIndex).X > 37.7f);
    }
}
