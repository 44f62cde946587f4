/*
 * Start seeds a generator, shows picture 0 and, given at least two pictures, starts an endless
 * coroutine that waits, then steps both eyes through the pictures together.
 */
using System.Collections;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>A pair of painted eyes that stay open for a random while, then blink one picture per frame.</summary>
public sealed class EyeScript : Component
{
    public Texture[] frames = Array.Empty<Texture>();
    public MeshRenderer? leftEye, rightEye;
    /// <summary>The picture shown now.</summary>
    public int shown;
    Random rng = new(7);

    protected override void Start()
    {
        var p = Transform.Position;
        // The same spot gives the same run of waits: at (2, 1) the seed is 62 ^ 131 = 189.
        rng = new Random(unchecked((int)(p.X * 31) ^ (int)(p.Y * 131)));
        Show(0);
        if (frames.Length > 1) StartSequence("Blink", Blink());
    }

    IEnumerator Blink()
    {
        while (true)
        {
            Show(0);
            // From 0.1 s to about 5 s; a draw of 0.5 waits 2.55 s.
            yield return new WaitForSeconds(0.1f + 4.9f * (float)rng.NextDouble());
            for (int f = 0; f < frames.Length; f++)
            {
                Show(f);
                yield return null;
            }
        }
    }

    void Show(int f)
    {
        // Start calls this even with no pictures, where indexing would throw.
        if (frames.Length == 0) return;
        shown = f;
        var tex = frames[f];
        if (leftEye != null) leftEye.Material.MainTexture = tex;
        if (rightEye != null) rightEye.Material.MainTexture = tex;
    }
}
