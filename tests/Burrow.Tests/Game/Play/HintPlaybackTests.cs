using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

/// <summary>A hint on the real game: the recording replays per physics step, the finger traces the arrow's stroke.</summary>
public class HintPlaybackTests
{
    /// <summary>The player's first level (one ball at (20, 58) over its basket at (20, 20)) in the game view.</summary>
    static PlayFixture OnFirstLevel()
    {
        var f = new PlayFixture();
        f.gm.PlayButtonTapped();
        f.Frames(2);
        return f;
    }

    static void Store(PlayFixture f, Solution s, int levelId = 1000) =>
        f.gm.localDB.UpdateSolution(levelId, s.ToJson(), "2026-01-01 00:00:00", 0);

    /// <summary>A pose of a ball, in hundredths.</summary>
    static SolutionPlayback Pose(int ball, int x, int y) => new() { item = PlaybackItem.ball, i = ball, x = x, y = y };

    /// <summary><paramref name="frames"/> frames that slide ball 0 to the right from (10, 70), a tenth of a unit per frame.</summary>
    static SolutionSection Slide(int frames, List<DragPos>? drag = null)
    {
        var s = new SolutionSection { dragList = drag ?? new List<DragPos>() };
        for (int k = 0; k < frames; k++)
            s.playbackFrames.Add(new SolutionPlaybackFrame { pList = { Pose(0, 1000 + 10 * k, 7000) } });
        return s;
    }

    /// <summary>A straight stroke with a point every half unit.</summary>
    static List<DragPos> Stroke(Vector2 a, Vector2 b) => SolutionRecording.StrokePoints(new[] { a, b }, 0.5f);

    static Vector2 Ball(PlayFixture f) => new(f.gm.ballList[0].Transform.Position.X, f.gm.ballList[0].Transform.Position.Y);

    [Fact]
    public void A_section_of_120_frames_replays_one_per_physics_step_before_its_arrow_shows()
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        s.sectionList.Add(Slide(120, Stroke(new(30, 70), new(30, 60))));
        s.sectionList.Add(new SolutionSection());
        Store(f, s);
        Assert.True(f.gm.HintButtonTapped(true));

        f.Frames(60);
        Assert.Equal(15.9f, Ball(f).X, 2);
        Assert.Equal(70f, Ball(f).Y, 2);
        Assert.True(f.gm.physicsPaused);
        f.Frames(60);
        Assert.Equal(120, f.gm.solutionPlaybackIndex);
        Assert.False(f.gm.isShowingSolution);
        Assert.Equal(-1, f.gm.solutionArrow!.lastDragIndex);
        f.Frames(1);
        Assert.True(f.gm.isShowingSolution);
        Assert.Equal(0, f.gm.solutionArrow.lastDragIndex);
        // The replayed pose holds while the arrow waits for the finger.
        f.Frames(30);
        Assert.Equal(21.9f, Ball(f).X, 2);
    }

    [Fact]
    public void A_last_section_without_a_stroke_ends_the_playback_and_play_resumes()
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        s.sectionList.Add(Slide(5));
        Store(f, s);
        Assert.True(f.gm.HintButtonTapped(true));
        f.Frames(5);
        Assert.True(f.gm.isPlayingSolution);
        f.Frames(1);
        Assert.False(f.gm.isPlayingSolution);
        Assert.False(f.gm.physicsPaused);
        Assert.True(f.data.Logged("solution playback done!"));
        // Live physics again.
        var ball = f.gm.ballList[0];
        Assert.False(ball.paused);
        Assert.Equal(BodyType.Dynamic, ball.rigidbody!.BodyType);
    }

    [Fact]
    public void A_last_section_with_a_stroke_ends_the_playback_once_the_stroke_is_traced()
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        var stroke = Stroke(new(20, 55), new(20, 45));
        s.sectionList.Add(new SolutionSection { dragList = stroke });
        Store(f, s);
        Assert.True(f.gm.HintButtonTapped(true));
        f.Frames(1);
        Assert.True(f.gm.isShowingSolution);
        f.Stroke(stroke.Select(d => d.ToVector2()).ToArray());
        Assert.Equal(stroke.Count, f.gm.solutionDragIndex);
        Assert.False(f.gm.isPlayingSolution);
        Assert.False(f.gm.physicsPaused);
        Assert.True(f.data.Logged("solution playback done?"));
        Assert.False(f.gm.solutionArrow!.line!.Visible);
    }

    [Fact]
    public void The_finger_digs_the_recorded_stroke_only_while_it_stays_on_it()
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        var stroke = Stroke(new(6, 40), new(34, 40));
        s.sectionList.Add(Slide(10, stroke));
        s.sectionList.Add(new SolutionSection());
        Store(f, s);
        Assert.True(f.gm.HintButtonTapped(true));
        float sand = f.SandArea;

        // While the motion still replays the finger does nothing, not even dig freely.
        f.Frames(3);
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Began, f.ScreenFromTop(new(6, 40)).X, f.ScreenFromTop(new(6, 40)).Y);
        f.Frames(1);
        Assert.Equal(0, f.gm.solutionDragIndex);
        Assert.Equal(sand, f.SandArea, 1);
        Touch(f, TouchPhase.Ended, new(6, 40));
        f.Frames(10);
        Assert.True(f.gm.isShowingSolution);

        // More than 3 units off the stroke: nothing is dug.
        Touch(f, TouchPhase.Began, new(6, 44.5f));
        Assert.Equal(0, f.gm.solutionDragIndex);
        Assert.Equal(sand, f.SandArea, 1);

        // On the stroke: one report advances it by 3 units of path at most.
        Touch(f, TouchPhase.Moved, new(8.9f, 40));
        int k = f.gm.solutionDragIndex;
        Assert.InRange(k, 2, stroke.Count - 1);
        // The last piece dug started less than 3 units along the stroke.
        Assert.True(stroke[k - 1].ToVector2().X - 6f < 3f, "dug to " + stroke[k].ToVector2());
        Assert.True(f.SandArea < sand - 10f);
        Assert.False(f.InSand(new(7, 40)));

        // Far ahead of the stroke's next point: nothing more is dug, and nothing beside the stroke.
        float dug = f.SandArea;
        Touch(f, TouchPhase.Moved, new(25, 40));
        Assert.Equal(k, f.gm.solutionDragIndex);
        Assert.Equal(dug, f.SandArea, 1);
        Assert.True(f.InSand(new(25, 40)));

        // Lifting the finger before the stroke is done keeps the section.
        Touch(f, TouchPhase.Ended, new(25, 40));
        Assert.Equal(0, f.gm.solutionSectionIndex);
        Assert.True(f.gm.isPlayingSolution);
    }

    static void Touch(PlayFixture f, TouchPhase phase, Vector2 board)
    {
        var p = f.ScreenFromTop(board);
        f.scene.Input.QueueTouchFromTop(0, phase, p.X, p.Y);
        f.Frames(1);
    }

    [Fact]
    public void Entries_that_name_no_piece_change_nothing()
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        var frame = new SolutionPlaybackFrame();
        foreach (var action in Enum.GetValues<PlaybackAction>())
        {
            frame.pList.Add(new SolutionPlayback { item = PlaybackItem.obstacle, i = 7, x = 100, y = 100, angle = 0, action = action });
            frame.pList.Add(new SolutionPlayback { item = PlaybackItem.ball, i = 3, x = 100, y = 100, angle = 0, action = action });
        }
        s.sectionList.Add(new SolutionSection { playbackFrames = { frame } });
        Store(f, s);
        Assert.True(f.gm.HintButtonTapped(true));
        var before = Ball(f);
        f.Frames(1);
        Assert.Equal(before, Ball(f));
        Assert.Equal(1, f.gm.ballsLeft);
    }

    [Fact]
    public void A_replayed_landing_puts_the_ball_in_its_basket()
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        var frame = new SolutionPlaybackFrame { pList = { Pose(0, 2000, 2066) } };
        frame.pList.Add(new SolutionPlayback { item = PlaybackItem.ball, i = 0, x = 2000, y = 2066, action = PlaybackAction.EnterBasket });
        s.sectionList.Add(new SolutionSection { playbackFrames = { frame } });
        Store(f, s);
        Assert.True(f.gm.HintButtonTapped(true));
        f.Frames(1);
        Assert.True(f.gm.ballList[0].inBasket);
        Assert.Equal(0, f.gm.ballsLeft);
        Assert.Contains((1000, true), f.ui.completed);
    }

    [Theory]
    // credits, free, unlocked before → plays, credits after, unlocked after
    [InlineData(1, false, false, true, 0, 1)]
    [InlineData(0, false, true, true, 0, 1)]
    [InlineData(0, false, false, false, 0, 0)]
    [InlineData(0, true, false, true, 0, 0)]
    [InlineData(3, true, false, true, 3, 0)]
    public void A_hint_costs_a_credit_only_when_its_solution_is_locked_and_it_is_not_free(int credits, bool free, bool unlockedBefore, bool plays, int creditsAfter, int unlockedAfter)
    {
        using var f = OnFirstLevel();
        var s = new Solution();
        s.sectionList.Add(Slide(3, Stroke(new(30, 70), new(30, 60))));
        s.sectionList.Add(new SolutionSection());
        Store(f, s);
        // A fresh install has no progress row for the level yet: a paid hint must still be remembered.
        f.gm.localDB.connection!.Execute("DELETE FROM LevelStats WHERE level_id = 1000");
        if (unlockedBefore) f.gm.localDB.UnlockSolution(1000);
        f.gm.playerData.SetSolutions(credits);

        Assert.Equal(plays, f.gm.HintButtonTapped(free));
        Assert.Equal(plays, f.gm.isPlayingSolution);
        Assert.Equal(creditsAfter, f.gm.playerData.solutions);
        Assert.Equal(unlockedAfter, f.gm.localDB.GetLevelStats(1000)?.solution_unlocked ?? 0);
        f.Frames(3);
        // The replay really runs: the third frame's pose, or (refused) the ball where it was.
        Assert.Equal(plays ? 10.2f : 20f, Ball(f).X, 1);

        // Once paid for, the next hint on the level is free.
        if (plays && !free)
        {
            f.gm.RestartButtonTapped();
            Assert.False(f.gm.isPlayingSolution);
            Assert.True(f.gm.HintButtonTapped(false));
            Assert.Equal(creditsAfter, f.gm.playerData.solutions);
        }
    }

    [Fact]
    public void Following_the_hint_of_a_two_ball_level_through_touch_reports_solves_it()
    {
        using var f = new PlayFixture();
        f.gm.playerData.level_id = 1003;
        f.ui.StateDidChange(GameState.gameView);
        f.Frames(2);
        Assert.NotNull(f.gm.localDB.GetSolutionForLevel(1003));
        Assert.True(f.gm.HintButtonTapped(true));
        int sections = f.gm.solution!.sectionList.Count;
        Assert.True(sections >= 3);

        int traced = 0;
        for (int frame = 0; frame < 5000 && f.gm.isPlayingSolution && f.ui.state == GameState.gameView; frame++)
        {
            if (!f.gm.isShowingSolution)
            {
                f.Frames(1);
                continue;
            }
            var points = f.gm.dragList!.Select(d => d.ToVector2()).ToArray();
            f.Stroke(points);
            traced++;
        }
        Assert.Equal(sections - 1, traced);
        Assert.Contains((1003, true), f.ui.completed);
        Assert.All(f.gm.ballList, b => Assert.True(b.inBasket));
        Assert.Equal(0, f.gm.ballsLeft);
    }
}

public class HintEventReplayTests
{
    [Fact]
    public void A_replayed_explosion_sets_the_bomb_off_at_its_recorded_step()
    {
        using var f = new PlayFixture();
        f.gm.playerData.level_id = 9001;
        f.ui.StateDidChange(GameState.gameView);
        f.Frames(2);
        Assert.True(f.gm.HintButtonTapped(true));
        var s = f.gm.solution!;
        // Where the recording has its explosion.
        int frame = s.sectionList[1].playbackFrames.FindIndex(fr => fr.pList.Any(e => e.action == PlaybackAction.Explode));
        Assert.True(frame >= 0);

        f.Frames(1);
        Assert.True(f.gm.isShowingSolution);
        f.Stroke(f.gm.dragList!.Select(d => d.ToVector2()).ToArray());
        Assert.Equal(1, f.gm.solutionSectionIndex);
        f.data.ClearLog();
        // The bomb stays put while the recording leads up to the explosion, then goes off in that step.
        f.Frames(frame);
        Assert.False(f.data.Logged("trigger bomb explosion"));
        f.Frames(1);
        Assert.True(f.data.Logged("trigger bomb explosion"));
        Assert.Equal(1, f.data.CountLogged("trigger bomb explosion"));
    }
}
