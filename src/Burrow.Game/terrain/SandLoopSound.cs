using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The digging sound: each cut that throws sand moves the loop to the cut (panned by its place on
/// the board) and restarts its half-second fade from full to silent. The fade runs as a sequence of
/// the host component, so stopping the host stops it. A cut while the fade still runs rewinds that
/// fade instead of starting another: digging every frame makes no new sequence per cut.
/// </summary>
public sealed class SandLoopSound
{
    const string SequenceName = "SandLoop";
    const float FadeSeconds = 0.5f;

    readonly Component host;
    public AudioSource? source;
    Sequence? running;
    float elapsed;

    public SandLoopSound(Component host) => this.host = host;

    public void Restart(Vector3 at)
    {
        if (source == null) return;
        source.Transform.Position = at;
        source.PanStereo = Math.Clamp((at.X - 20f) / 20f, -1f, 1f) * 0.6f;
        elapsed = 0f;
        if (running != null && running.IsRunning)
        {
            // The fade waits for the frame's end: full volume now, as a fresh fade starts.
            source.Volume = Level(0f);
            return;
        }
        host.StopSequence(SequenceName);
        running = host.StartSequence(SequenceName, Fade());
    }

    static float Level(float t) => KvLerp.EaseOutQuad(1f, 0f, t, FadeSeconds);

    /// <summary>Fades the loop from full to silent over half a second.</summary>
    public IEnumerator Fade()
    {
        elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            if (source != null) source.Volume = Level(elapsed);
            yield return WaitForEndOfFrame.Instance;
            elapsed = MathF.Min(elapsed + Time.DeltaTime, FadeSeconds);
        }
        // The loop ends silent, not a murmur short of it.
        if (source != null) source.Volume = 0f;
    }
}
