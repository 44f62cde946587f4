/*
 * Builds a small object tree and checks which components a broadcast from its root reaches: those
 * below it that implement the interface, but not one on a switched-off object or one outside the
 * tree.
 */
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Core;

interface IPausable { void Pause(); }

sealed class PausablePiece : Component, IPausable
{
    /// <summary>
    /// A count rather than a flag, so a component called twice by one broadcast fails the
    /// comparison with 1.
    /// </summary>
    public int Paused;
    public void Pause() => Paused++;
}

sealed class PlainPiece : Component { }

public class MessageTests
{
    [Fact]
    public void BroadcastReachesSubtreeAndSkipsOthers()
    {
        var scene = new Scene();
        var root = new SceneObject(scene, "Obstacles");
        var a = new SceneObject(scene, "a", root.Transform);
        var pa = a.AddComponent<PausablePiece>();
        a.AddComponent<PlainPiece>();
        var deep = new SceneObject(scene, "deep", a.Transform).AddComponent<PausablePiece>();
        var off = new SceneObject(scene, "off", root.Transform);
        var poff = off.AddComponent<PausablePiece>();
        off.SetActive(false);
        var outside = new SceneObject(scene, "outside").AddComponent<PausablePiece>();

        root.Broadcast<IPausable>(p => p.Pause());

        Assert.Equal(1, pa.Paused);
        Assert.Equal(1, deep.Paused);
        Assert.Equal(0, poff.Paused);
        Assert.Equal(0, outside.Paused);
    }
}
