/*
 * Drives the frame-rate governor, which smooths the measured rate and switches between quality 0
 * (high) and 1 (low), turning the camera's spot light off and on with it. Most tests build a small
 * scene with Make and feed Step directly through Run, so the results depend on the simulated rate
 * and not on the machine. The governor's forced quality and high-end flag, the application's
 * quality level and the log are static, so the constructor and Dispose reset them around each
 * test.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Services;

public sealed class OptimizeFPSTests : IDisposable
{
    readonly List<string> lines = new();

    public OptimizeFPSTests()
    {
        // Cleared before a governor exists, because a forced quality already takes effect when the
        // component is attached.
        OptimizeFPS.forcedQuality = null;
        Log.Written += OnLog;
    }

    void OnLog(LogLevel l, string s) => lines.Add(s);

    public void Dispose()
    {
        Log.Written -= OnLog;
        OptimizeFPS.forcedQuality = null;
        OptimizeFPS.isHighEnd = true;
        Application.QualityLevel = 0;
        // Zero means nothing was measured, so governors in later tests do not count frames from a
        // leftover time.
        Application.MeasuredFrameSeconds = 0;
    }

    static OptimizeFPS Make() => Make(out _, withSpot: false);

    /// <summary>The governor in a scene with the board frame and its camera, and (or not) the camera's spot light.</summary>
    static OptimizeFPS Make(out SceneObject? spot, bool withSpot = true)
    {
        Application.QualityLevel = 1; // whatever was in force before, the governor starts high
        var scene = new Scene();
        var frame = new SceneObject(scene, "BoardFrame");
        // The names and nesting must spell the governor's SpotlightPath, BoardFrame/Main
        // Camera/Spotlight, or the light would not be found.
        var cam = new SceneObject(scene, "Main Camera", frame.Transform);
        spot = null;
        if (withSpot)
        {
            spot = new SceneObject(scene, "Spotlight", cam.Transform);
            spot.AddComponent<Light>().Kind = LightKind.Spot;
        }
        // The governor is attached last: it sets the quality, and with a forced low quality also
        // the light, before any frame runs, so the light has to be there already.
        return new SceneObject(scene, "Game Manager").AddComponent<OptimizeFPS>();
    }

    /// <summary>Runs frames at a steady rate; returns the 1-based frame of each quality change within them.</summary>
    static List<(int frame, int quality)> Run(OptimizeFPS g, float fps, int frames)
    {
        var changes = new List<(int, int)>();
        int q = Application.QualityLevel;
        for (int i = 1; i <= frames; i++)
        {
            g.Step(1f / fps);
            // The assignment inside the tuple moves q on to the new quality, so a change is listed
            // once and not again on the frames after it.
            if (Application.QualityLevel != q) changes.Add((i, q = Application.QualityLevel));
        }
        return changes;
    }

    [Fact]
    public void Starts_high_and_a_steady_60_stays_high()
    {
        var g = Make();
        // Make left the level at 1, so reading 0 here shows that the governor itself set it. That
        // first setting is not counted in switches.
        Assert.Equal(0, Application.QualityLevel);
        Assert.True(OptimizeFPS.isHighEnd);
        Assert.Empty(Run(g, 60f, 600));
        Assert.Equal(60f, g.fps, 2);
        Assert.Equal(0, g.switches);
    }

    [Fact]
    public void A_drop_to_30_crosses_40_on_the_55th_frame_and_switches_once()
    {
        var g = Make();
        var changes = Run(g, 30f, 300);
        // The expected frame depends on how strongly the rate is smoothed and where it starts; a
        // change to either moves the 55.
        Assert.Equal(new[] { (55, 1) }, changes);
        Assert.False(OptimizeFPS.isHighEnd);
        Assert.Equal(1, g.changeNum);
        Assert.Contains(lines, l => l.StartsWith("LOW end fps:", StringComparison.Ordinal));
    }

    [Fact]
    public void Climbs_back_once_then_a_second_fall_stays_low()
    {
        var g = Make();
        // After 300 frames at 30 the governor has made its first fall, which the climb below
        // needs.
        Run(g, 30f, 300);
        // Back to 60: the smoothed rate passes 56 and the high quality returns, once.
        var climb = Run(g, 60f, 600);
        Assert.Single(climb);
        Assert.Equal(0, climb[0].quality);
        Assert.True(g.fps > OptimizeFPS.higherThreshold);
        Assert.True(OptimizeFPS.isHighEnd);
        Assert.Contains(lines, l => l.StartsWith("high end fps:", StringComparison.Ordinal));

        // A second fall is final: low from then on, whatever the rate does.
        Assert.Equal(new[] { 1 }, Run(g, 30f, 300).Select(c => c.quality));
        // Twice as many frames as the climb above was given, so a low quality here is not just a
        // climb still under way.
        Assert.Empty(Run(g, 60f, 1200));
        Assert.Equal(1, Application.QualityLevel);
        // The two counters differ: changeNum is 1 after the first fall and 2 after the second,
        // while switches also takes in the climb and ends at 3.
        Assert.Equal(2, g.changeNum);
        Assert.Equal(3, g.switches);
    }

    /// <summary>
    /// NaN needs its own case because it is neither above zero nor at or below it, and once
    /// averaged in it would leave the rate NaN for good.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void Frames_that_were_not_measured_leave_the_rate_alone(float seconds)
    {
        var g = Make();
        // Ten frames at 45 move the rate off its resting value, so an unwanted reset would show as
        // well.
        Run(g, 45f, 10);
        float before = g.fps;
        int counted = g.counter;
        g.Step(seconds);
        Assert.Equal(before, g.fps);
        Assert.Equal(counted, g.counter);
    }

    [Fact]
    public void A_forced_quality_holds_whatever_the_rate()
    {
        OptimizeFPS.forcedQuality = 0;
        var g = Make(out var spot);
        // 600 frames at 20 would be more than enough for a fall if the quality were not forced.
        Assert.Empty(Run(g, 20f, 600));
        Assert.Equal(0, Application.QualityLevel);
        Assert.True(spot!.ActiveSelf);

        OptimizeFPS.forcedQuality = 1;
        g = Make(out spot);
        Assert.Equal(1, Application.QualityLevel);
        Assert.False(OptimizeFPS.isHighEnd);
        Assert.False(spot!.ActiveSelf);
        Assert.Empty(Run(g, 60f, 600));
        Assert.False(spot.ActiveSelf);
    }

    [Fact]
    public void The_spot_light_goes_off_with_each_fall_and_back_on_with_the_climb()
    {
        var g = Make(out var spot);
        Assert.True(spot!.ActiveSelf);
        var seen = new List<(int quality, bool lit)>();
        // The light is read inside the handler, at the moment of the event; reading it after the
        // runs would only give the last state.
        g.QualityChanged += q => seen.Add((q, spot.ActiveSelf));
        Run(g, 30f, 300);
        Run(g, 60f, 600);
        Run(g, 30f, 300);
        // The fourth run adds nothing to the list, since the second fall is final.
        Run(g, 60f, 600);
        // The light has changed by the time anyone hears of the new quality.
        Assert.Equal(new[] { (1, false), (0, true), (1, false) }, seen);
        Assert.False(spot.ActiveSelf);
    }

    [Fact]
    public void A_scene_without_the_spot_light_switches_quality_all_the_same()
    {
        var g = Make(out _, withSpot: false);
        Assert.Equal(new[] { (55, 1) }, Run(g, 30f, 300));
        Assert.Single(Run(g, 60f, 600));
        Assert.Equal(0, Application.QualityLevel);
        Assert.DoesNotContain(lines, l => l.Contains("Spotlight", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_scene_has_its_spot_light_where_the_governor_looks_aimed_at_the_middle_of_the_view()
    {
        using var play = new PlayFixture();
        var spotObj = play.scene.Find(OptimizeFPS.SpotlightPath);
        Assert.NotNull(spotObj);
        // The path is spelled out so that a renamed constant and a renamed scene object cannot
        // drift together unnoticed.
        Assert.Equal("BoardFrame/Main Camera/Spotlight", OptimizeFPS.SpotlightPath);
        var spot = spotObj!.GetComponent<Light>()!;
        Assert.Equal(LightKind.Spot, spot.Kind);
        Assert.True(spot.IsActiveAndEnabled);

        // Brightest where the view's centre meets the board, dimmer toward the view's edge, and
        // the pool stays in the middle of the view when the camera scrolls down a tall board.
        foreach (float dy in new[] { 0f, -60f })
        {
            var camT = play.Cam.Transform;
            // The offset is added to where the camera stands: 0 leaves it in place on the first
            // pass, -60 moves it down on the second.
            camT.LocalPosition += new Vector3(0f, dy, 0f);
            var centre = play.Cam.ScreenToPlane(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            var top = play.Cam.ScreenToPlane(new Vector2(Screen.Width / 2f, Screen.Height * 0.95f));
            var side = play.Cam.ScreenToPlane(new Vector2(0f, Screen.Height / 2f));
            var below = play.Cam.ScreenToPlane(new Vector2(Screen.Width / 2f, Screen.Height * 0.45f));
            Assert.True(spot.Attenuation(centre) > 0.8f, $"centre {spot.Attenuation(centre)}");
            Assert.True(spot.Attenuation(below) < spot.Attenuation(centre));
            // Together these checks set an order: centre brightest and above 0.8, side no brighter
            // than the centre but at least 0.3, top dimmer than the side.
            Assert.InRange(spot.Attenuation(side), 0.3f, spot.Attenuation(centre));
            Assert.True(spot.Attenuation(top) < spot.Attenuation(side));
        }

        var g = play.gm.GameObject.GetComponent<OptimizeFPS>()!;
        Run(g, 30f, 300);
        Assert.False(spotObj.ActiveSelf);
    }

    [Fact]
    public void Reads_the_measured_frame_time_each_frame_and_never_in_headless_frames()
    {
        var scene = new Scene();
        var g = new SceneObject(scene, "Game Manager").AddComponent<OptimizeFPS>();
        Application.MeasuredFrameSeconds = 0f; // headless: nothing measured
        for (int i = 0; i < 100; i++) scene.Frame(1f / 60f);
        Assert.Equal(0, g.counter);
        // The measured time says 20 a second while the scene is still stepped at 1/60, so the fall
        // to low shows which of the two is read.
        Application.MeasuredFrameSeconds = 1f / 20f;
        for (int i = 0; i < 100; i++) scene.Frame(1f / 60f);
        Assert.Equal(100, g.counter);
        Assert.Equal(1, Application.QualityLevel);
    }

    [Fact]
    public void Development_builds_show_the_rate_and_a_five_line_mini_log()
    {
        // The flag is shared by the whole process, so it is saved here and put back even when an
        // assertion fails.
        bool dev = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = true;
        try
        {
            var scene = new Scene();
            var gm = new SceneObject(scene, "Game Manager");
            // The UI object is in place under the manager before the governor is attached and the
            // first frame runs, after which both texts must exist.
            var ui = new SceneObject(scene, "UI Manager");
            ui.Transform.SetParent(gm.Transform, worldPositionStays: false);
            ui.AddComponent<UIRect>();
            var g = gm.AddComponent<OptimizeFPS>();
            scene.Frame(1f / 60f);
            Assert.NotNull(g.debugText);
            Assert.Equal("fps", g.debugText!.GameObject.Name);
            Assert.Equal("banner", g.miniLogText!.GameObject.Name);
            for (int i = 0; i < 20; i++) g.Step(1f / 60f);
            Assert.Equal("60.0", g.debugText.Text);
            // Seven lines go in and the oldest two drop out, leaving 3 to 7 with no trailing line
            // break.
            for (int i = 1; i <= 7; i++) g.AddToMiniLog("line " + i);
            Assert.Equal("line 3\nline 4\nline 5\nline 6\nline 7", g.miniLogText.Text);
        }
        finally { Application.IsDevelopmentBuild = dev; }
    }
}
