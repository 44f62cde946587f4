using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The digging sound: each cut that throws sand moves the loop to the cut (panned by its place on
/// the board) and restarts its half-second fade from full to silent. The fade runs as a sequence of
/// the host component, so stopping the host stops it.
/// </summary>
public sealed class SandLoopSound
{
    const string SequenceName = "SandLoop";
    const float FadeSeconds = 0.5f;

    readonly Component host;
    public AudioSource? source;

    public SandLoopSound(Component host) => this.host = host;

    public void Restart(Vector3 at)
    {
        if (source == null) return;
        source.Transform.Position = at;
        source.PanStereo = Math.Clamp((at.X - 20f) / 20f, -1f, 1f) * 0.6f;
        host.StopSequence(SequenceName);
        host.StartSequence(SequenceName, Fade());
    }

    /// <summary>Fades the loop from full to silent over half a second.</summary>
    public IEnumerator Fade()
    {
        float elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            if (source != null) source.Volume = KvLerp.EaseOutQuad(1f, 0f, elapsed, FadeSeconds);
            yield return WaitForEndOfFrame.Instance;
            elapsed = MathF.Min(elapsed + Time.DeltaTime, FadeSeconds);
        }
        // The loop ends silent, not a murmur short of it.
        if (source != null) source.Volume = 0f;
    }
}
