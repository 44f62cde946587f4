/*
 * Pins down when named sequences and delayed calls run, by stepping a scene with chosen frame
 * lengths and comparing a log. Host supplies the iterators and records their progress; Make builds
 * the scene and runs one frame before a test starts anything. StartSequence runs an iterator to
 * its first yield at once, so the log has an entry before the next frame. What is yielded decides
 * the resume: null waits for the next frame, other values for game time, a fixed step or an inner
 * iterator.
 */
using System.Collections;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Core;

sealed class Host : Component
{
    public readonly List<string> Log = new();

    public IEnumerator Count(string tag, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Log.Add($"{tag}{i}");
            yield return null;
        }
    }

    public IEnumerator Timed(string tag, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Log.Add($"{tag}@{Time.GameTime:0.000}");
    }

    public IEnumerator Nested()
    {
        Log.Add("outer-start");
        // Yielding an iterator runs it to its end before the outer one goes on.
        yield return Count("inner", 2);
        Log.Add("outer-end");
    }

    public IEnumerator FixedWaits(int n)
    {
        for (int i = 0; i < n; i++)
        {
            yield return WaitForFixedUpdate.Instance;
            Log.Add($"fixed{Time.FixedStepCount}");
        }
    }
}

public class SequenceTests
{
    static (Scene, Host) Make()
    {
        var scene = new Scene();
        var host = new SceneObject(scene, "host").AddComponent<Host>();
        scene.Frame(1f / 60f);
        return (scene, host);
    }

    [Fact]
    public void RestartingByNameStopsTheRunningCopy()
    {
        var (scene, h) = Make();
        h.StartSequence("Fade", h.Count("a", 10));
        scene.Frame(1f / 60f);
        // By now a0 (at the start) and a1 (in the frame) are logged. Reusing the name drops the
        // rest of the first copy and logs b0 at once.
        h.StartSequence("Fade", h.Count("b", 3));
        for (int i = 0; i < 10; i++) scene.Frame(1f / 60f);
        Assert.Equal(new[] { "a0", "a1", "b0", "b1", "b2" }, h.Log);
        Assert.False(h.IsSequenceRunning("Fade"));
    }

    [Fact]
    public void DifferentNamesRunSideBySideAndStopByName()
    {
        var (scene, h) = Make();
        h.StartSequence("A", h.Count("a", 5));
        h.StartSequence("B", h.Count("b", 5));
        scene.Frame(1f / 60f);
        h.StopSequence("A");
        scene.Frame(1f / 60f);
        Assert.Equal(new[] { "a0", "b0", "a1", "b1", "b2" }, h.Log);
    }

    [Fact]
    public void WaitForSecondsUsesGameTime()
    {
        var (scene, h) = Make();
        float start = Time.GameTime;
        h.StartSequence("T", h.Timed("t", 0.5f));
        // 29 frames come to about 0.483 s, short of the 0.5 s wait; the 30th reaches it.
        for (int i = 0; i < 29; i++) scene.Frame(1f / 60f);
        Assert.Empty(h.Log);
        scene.Frame(1f / 60f);
        Assert.Single(h.Log);
        Assert.InRange(Time.GameTime - start, 0.499f, 0.501f);
    }

    [Fact]
    public void NestedSequencesRunInside()
    {
        var (scene, h) = Make();
        h.StartSequence("N", h.Nested());
        for (int i = 0; i < 4; i++) scene.Frame(1f / 60f);
        Assert.Equal(new[] { "outer-start", "inner0", "inner1", "outer-end" }, h.Log);
    }

    [Fact]
    public void FixedStepWaitResumesAfterEachStep()
    {
        var (scene, h) = Make();
        // The step count is static and keeps running, so the expected entries are relative to its
        // value here.
        long first = Time.FixedStepCount;
        h.StartSequence("F", h.FixedWaits(3));
        scene.Frame(3f / 60f); // three fixed steps in one frame
        Assert.Equal(new[] { $"fixed{first + 1}", $"fixed{first + 2}", $"fixed{first + 3}" }, h.Log);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsSequences()
    {
        var (scene, h) = Make();
        h.StartSequence("A", h.Count("a", 5));
        h.GameObject.SetActive(false);
        // Switching the object on again does not revive the sequence: five more frames add nothing
        // to a0.
        h.GameObject.SetActive(true);
        for (int i = 0; i < 5; i++) scene.Frame(1f / 60f);
        Assert.Equal(new[] { "a0" }, h.Log);
    }

    [Fact]
    public void CancelledDelayedCallNeverRuns()
    {
        var (scene, h) = Make();
        h.Invoke("ShowSkipButton", 1f, () => h.Log.Add("skip"));
        h.Invoke("Other", 1f, () => h.Log.Add("other"));
        // Half a second in, both calls are still pending; the later 120 frames go well past their
        // due time of 1 s.
        for (int i = 0; i < 30; i++) scene.Frame(1f / 60f);
        Assert.True(h.IsInvoking("ShowSkipButton"));
        h.CancelInvoke("ShowSkipButton");
        Assert.False(h.IsInvoking("ShowSkipButton"));
        for (int i = 0; i < 120; i++) scene.Frame(1f / 60f);
        Assert.Equal(new[] { "other" }, h.Log);
    }

    [Fact]
    public void DelayedCallRunsOnceAtItsTime()
    {
        var (scene, h) = Make();
        float start = Time.GameTime;
        float ranAt = -1;
        h.Invoke("Later", 0.25f, () => ranAt = Time.GameTime);
        // ranAt keeps the latest run, so a repeat within this second would push it out of the
        // range.
        for (int i = 0; i < 60; i++) scene.Frame(1f / 60f);
        Assert.InRange(ranAt - start, 0.249f, 0.251f);
    }
}
