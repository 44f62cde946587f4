namespace Burrow.Engine;

/// <summary>A bus of the mixer: every source routed to it is scaled by its volume (and its parents').</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixerGroup? parent) { Name = name; Parent = parent; }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>Volume in decibels; −80 and below is silence.</summary>
    public float VolumeDb { get; set; }

    /// <summary>Linear gain of this bus and every bus above it.</summary>
    public float Gain
    {
        get
        {
            float g = AudioMixer.DbToGain(VolumeDb);
            return Parent == null ? g : g * Parent.Gain;
        }
    }
}

/// <summary>A named set of bus volumes the mixer can move to.</summary>
public sealed class AudioMixerSnapshot
{
    readonly Dictionary<string, float> volumes = new(StringComparer.Ordinal);

    internal AudioMixerSnapshot(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public IReadOnlyDictionary<string, float> Volumes => volumes;

    /// <summary>Sets the volume (dB) this snapshot gives a bus; buses it does not name keep 0 dB.</summary>
    public AudioMixerSnapshot Set(string group, float volumeDb)
    {
        volumes[group] = volumeDb;
        return this;
    }

    public float VolumeOf(string group) => volumes.TryGetValue(group, out var v) ? v : 0f;

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> (0: at once).</summary>
    public void TransitionTo(float seconds = 0f) => Mixer.TransitionTo(this, seconds);
}

/// <summary>
/// The mixer: named buses under "Master" and named snapshots of their volumes. Sources name the bus
/// they play through (<see cref="AudioSource.OutputGroup"/>); a snapshot transition moves every bus
/// to the snapshot's volume, linearly in decibels over the transition time (real time).
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroup = "Master";
    public const string MusicGroup = "Music";
    public const string SfxGroup = "SFX";
    public const string AllOn = "AllOn";
    public const string MusicOff = "MusicOff";
    public const string SoundOff = "SoundOff";
    public const string AllOff = "AllOff";
    /// <summary>The volume that means silence.</summary>
    public const float SilentDb = -80f;

    readonly List<AudioMixerGroup> groups = new();
    readonly List<AudioMixerSnapshot> snapshots = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    float[] fromDb = Array.Empty<float>();
    float transitionTime, transitionElapsed;
    AudioMixerSnapshot? target;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(MasterGroup, null);
        groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;
    /// <summary>The snapshot last transitioned to (null before any).</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    public bool IsTransitioning => target != null;

    /// <summary>
    /// The game's mixer: "Music" for the music and "SFX" for every other sound, and the four mixes
    /// of the sound and music switches: "AllOn", "MusicOff" (music at −80 dB), "SoundOff" (effects at
    /// −80 dB), "AllOff" (both). Starts at "AllOn".
    /// </summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("Main");
        m.AddGroup(MusicGroup);
        m.AddGroup(SfxGroup);
        m.AddSnapshot(AllOn).Set(MusicGroup, 0f).Set(SfxGroup, 0f);
        m.AddSnapshot(MusicOff).Set(MusicGroup, SilentDb).Set(SfxGroup, 0f);
        m.AddSnapshot(SoundOff).Set(MusicGroup, 0f).Set(SfxGroup, SilentDb);
        m.AddSnapshot(AllOff).Set(MusicGroup, SilentDb).Set(SfxGroup, SilentDb);
        m.TransitionTo(AllOn, 0f);
        return m;
    }

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public AudioMixerGroup AddGroup(string name, string parent = MasterGroup)
    {
        var existing = FindGroup(name);
        if (existing != null) return existing;
        var p = FindGroup(parent) ?? Master;
        var g = new AudioMixerGroup(name, p);
        groups.Add(g);
        fromDb = new float[groups.Count];
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
            if (g.Name == name) return g;
        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var s = FindSnapshot(name);
        if (s != null) return s;
        s = new AudioMixerSnapshot(this, name);
        snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in snapshots)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Moves to the named snapshot; an unknown name is logged and changes nothing.</summary>
    public bool TransitionTo(string snapshot, float seconds = 0f)
    {
        var s = FindSnapshot(snapshot);
        if (s == null)
        {
            Log.Warning($"audio mixer {Name}: no snapshot named {snapshot}");
            return false;
        }
        TransitionTo(s, seconds);
        return true;
    }

    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException("snapshot belongs to another mixer", nameof(snapshot));
        CurrentSnapshot = snapshot;
        if (!(seconds > 0f))
        {
            foreach (var g in groups)
                if (g != Master || snapshot.Volumes.ContainsKey(g.Name)) g.VolumeDb = snapshot.VolumeOf(g.Name);
            target = null;
            return;
        }
        if (fromDb.Length != groups.Count) fromDb = new float[groups.Count];
        for (int i = 0; i < groups.Count; i++) fromDb[i] = groups[i].VolumeDb;
        target = snapshot;
        transitionTime = seconds;
        transitionElapsed = 0f;
    }

    /// <summary>Advances a running transition (the audio system calls this once per frame).</summary>
    public void Update(float deltaTime)
    {
        if (target == null) return;
        transitionElapsed = MathF.Min(transitionTime, transitionElapsed + MathF.Max(0f, deltaTime));
        float t = transitionElapsed / transitionTime;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g == Master && !target.Volumes.ContainsKey(g.Name)) continue;
            float to = target.VolumeOf(g.Name);
            g.VolumeDb = t >= 1f ? to : fromDb[i] + (to - fromDb[i]) * t;
        }
        if (t >= 1f) target = null;
    }

    /// <summary>Linear gain of a bus (with its parents); an unknown bus plays through Master, logged once.</summary>
    public float GainOf(string? group)
    {
        if (string.IsNullOrEmpty(group)) return Master.Gain;
        var g = FindGroup(group);
        if (g != null) return g.Gain;
        if (warned.Add(group)) Log.Warning($"audio mixer {Name}: no group named {group}, playing through {MasterGroup}");
        return Master.Gain;
    }

    public float VolumeDbOf(string group) => FindGroup(group)?.VolumeDb ?? 0f;
}
