using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Timed scale changes of interface pieces, advanced with the frame time and ending exactly on their target.</summary>
public static class UITweens
{
    public delegate float Ease(float from, float to, float t, float duration);

    /// <summary>Waits <paramref name="wait"/> s of game time, then scales from the current size to <paramref name="target"/>.</summary>
    public static IEnumerator ScaleTo(Transform t, float wait, float target, float duration, Ease ease)
    {
        if (wait > 0f) yield return new WaitForSeconds(wait);
        float from = t.LocalScale.X;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed = Math.Min(duration, elapsed + Time.DeltaTime);
            SetScale(t, ease(from, target, elapsed, duration));
            if (elapsed < duration) yield return null;
        }
        SetScale(t, target);
    }

    public static void SetScale(Transform t, float s) => t.LocalScale = new Vector3(s, s, 1f);
}
