using System.Collections;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>A basket: takes its ball's colour and lights up, with a ding, when a ball of that colour bumps it.</summary>
public sealed class BasketScript : Component
{
    /// <summary>The cup's picture (material 0, coloured) and its trim (material 1, used for blue in colour-blind mode).</summary>
    public MeshRenderer? renderer;
    public MeshRenderer? renderer2;
    public AudioSource? audioSource;
    public BallItem ballItem = new();
    public int index;
    public float lastHit = -1000f;
    public Color srcColor;
    public Color dstColor = new(176f / 255f, 240f / 255f, 192f / 255f, 1f);

    const string HiliteSequence = "Hilite";

    public void Setup(BallScript ball, int index)
    {
        ballItem = ball.ballItem;
        this.index = index;
        int ci = Math.Clamp((int)ballItem.ballColor, 0, ball.ballColors.Length - 1);
        var admin = AdminOverrides.Current;
        Color c = admin.overrideOn ? admin.ballColor : ball.ballColors[ci];
        Tint(renderer, c);
        if (GameSettings.Current.contrastOn && ball.contrastColors.Length >= 2)
        {
            if (ballItem.ballColor == BallColor.Blue)
            {
                Tint(renderer, ball.contrastColors[0]);
                Tint(renderer2, ball.contrastColors[1]);
            }
            else Tint(renderer, ball.contrastColors[Math.Clamp(ci, 0, ball.contrastColors.Length - 1)]);
        }
        srcColor = renderer?.SharedMaterial?.EmissionColor ?? Color.Black;
        dstColor = new Color(176f / 255f, 240f / 255f, 192f / 255f, 1f);
    }

    static void Tint(MeshRenderer? r, Color c)
    {
        if (r == null) return;
        var m = r.Material;
        m.Color = c;
        m.EmissionColor = c * 0.25f;
    }

    /// <summary>Flashes the basket, at most every half second and never once it is full.</summary>
    public void HiliteBasket()
    {
        float now = Time.GameTime;
        if (now - lastHit < 0.5f || ballItem.isFull) return;
        lastHit = now;
        if (PieceSounds.SoundOn && audioSource != null && audioSource.Clip != null)
        {
            audioSource.Pitch = 0.95f + KvRandom.Value(0.1f);
            audioSource.Play();
        }
        StopSequence(HiliteSequence);
        StartSequence(HiliteSequence, Hilite());
    }

    IEnumerator Hilite()
    {
        Log.Debug("srcColor:" + srcColor);
        var m = renderer?.SharedMaterial;
        float t = 0f;
        while (t < 0.08f)
        {
            if (m != null) m.EmissionColor = Opaque(KvLerp.LinearTween(srcColor, dstColor, t, 0.08f));
            t = MathF.Min(t + Time.DeltaTime, 0.08f);
            yield return WaitForEndOfFrame.Instance;
        }
        t = 0f;
        while (t < 0.3f)
        {
            if (m != null) m.EmissionColor = Opaque(KvLerp.LinearTween(dstColor, srcColor, t, 0.3f));
            t = MathF.Min(t + Time.DeltaTime, 0.3f);
            yield return WaitForEndOfFrame.Instance;
        }
        // The glow ends exactly where it started.
        if (m != null) m.EmissionColor = srcColor;
    }

    // Emission ignores alpha; the tween gives 0 there.
    static Color Opaque(Color c) => c.WithAlpha(1f);
}
