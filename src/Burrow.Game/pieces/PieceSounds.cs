using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Sound helpers shared by the pieces: clip sets by name (missing clips are simply left out, so a
/// piece without its sounds stays silent), the surface a tag stands for, and the impact rule.
/// </summary>
public static class PieceSounds
{
    public enum Surface { None, Sand, Wood, Wall, Ball }

    /// <summary>The impact set a piece plays when it hits a collider of that tag: none for any other surface.</summary>
    public static AudioClip[]? ImpactSet(string tag, AudioClip[] sandClips, AudioClip[] woodClips, AudioClip[] wallClips) => tag switch
    {
        "soil" => sandClips,
        "wood" => woodClips,
        "wall" or "stone" => wallClips,
        _ => null,
    };

    /// <summary>The clips prefix_1 … prefix_count that exist.</summary>
    public static AudioClip[] Set(string prefix, int count)
    {
        var list = new List<AudioClip>(count);
        for (int i = 1; i <= count; i++)
        {
            var name = prefix + "_" + i;
            if (!Resources.Shared.Contains(name)) continue;
            var c = Resources.Shared.Load<AudioClip>(name);
            if (c != null) list.Add(c);
        }
        return list.ToArray();
    }

    public static AudioClip? Clip(string name) => Resources.Shared.Contains(name) ? Resources.Shared.Load<AudioClip>(name) : null;

    public static bool SoundOn => GameSettings.Current.soundOn;

    /// <summary>The rolling loop surface of a tag: wall/stone, sand/soil, wood; anything else none.</summary>
    public static Surface LoopSurface(string tag) => tag switch
    {
        "wall" or "stone" => Surface.Wall,
        "sand" or "soil" => Surface.Sand,
        "wood" => Surface.Wood,
        _ => Surface.None,
    };

    /// <summary>The piece's own rolling loop for the surface of a tag, or none.</summary>
    public static AudioClip? LoopFor(string tag, AudioClip? sandLoop, AudioClip? wallLoop, AudioClip? woodLoop) => LoopSurface(tag) switch
    {
        Surface.Wall => wallLoop,
        Surface.Sand => sandLoop,
        Surface.Wood => woodLoop,
        _ => null,
    };

    /// <summary>Keeps a rolling loop going on a surface: switches the clip when the surface changed, volume by speed.</summary>
    public static void KeepRolling(AudioSource source, AudioClip? clip, float speed)
    {
        if (clip != source.Clip)
        {
            source.Clip = clip;
            if (clip != null) { source.Loop = true; source.Play(); }
        }
        source.Volume = Math.Clamp(speed * 0.05f, 0f, 1f);
    }

    /// <summary>Whether leaving a surface should fade the loop out: it is that surface's loop and still playing.</summary>
    public static bool LeavesRollingSurface(AudioSource source, AudioClip? clip) =>
        clip != null && clip == source.Clip && source.IsPlaying;

    /// <summary>A random clip of the set other than <paramref name="current"/> (the only clip when the set has one).</summary>
    public static AudioClip? PickOther(AudioClip[] set, AudioClip? current)
    {
        if (set.Length == 0) return null;
        if (set.Length == 1) return set[0];
        int start = (int)KvRandom.Value(set.Length) % set.Length;
        for (int k = 0; k < set.Length; k++)
        {
            var c = set[(start + k) % set.Length];
            if (c != current) return c;
        }
        return set[0];
    }

    /// <summary>
    /// Plays an impact of <paramref name="set"/> on <paramref name="source"/> unless the source is
    /// still sounding a clip of another set. Returns the set now playing.
    /// </summary>
    public static AudioClip[]? PlayImpact(AudioSource source, AudioClip[]? lastSet, AudioClip[] set, float volume)
    {
        if (set.Length == 0) return lastSet;
        if (source.IsPlaying && lastSet != null && lastSet != set) return lastSet;
        var clip = PickOther(set, source.Clip);
        source.Stop();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        return set;
    }

    /// <summary>Fades a rolling loop out over 0.2 s (cubic ease-in), advanced by the physics step once per frame.</summary>
    public static IEnumerator<object?> RollFade(AudioSource source)
    {
        float start = source.Volume, t = 0f;
        while (t < 0.2f)
        {
            source.Volume = start * (1f - MathF.Pow(t / 0.2f, 3));
            yield return null;
            t = MathF.Min(t + Time.FixedDeltaTime, 0.2f);
        }
        source.Volume = 0f;
    }
}
