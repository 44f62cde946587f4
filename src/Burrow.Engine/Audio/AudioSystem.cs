using System.Runtime.CompilerServices;

namespace Burrow.Engine;

/// <summary>
/// Plays the sources. Called once per frame (at the end of the scene's frame) with the enabled
/// sources of the scene, in the order they were enabled. For each source: its
/// <see cref="AudioSource.State"/> is the truth (a Playing source without a voice yet gets one at
/// <see cref="AudioSource.Time"/>; a Stopped one has none); <see cref="AudioSource.Requests"/> says
/// what changed since the last call (a Play is a restart even on a running voice), and is cleared
/// with <see cref="AudioSource.ClearRequests"/>; one-shots not yet <see cref="OneShotVoice.Started"/>
/// are started and marked. Play everything at <see cref="AudioSource.EffectiveVolume"/>,
/// <see cref="AudioSource.Pitch"/> and <see cref="AudioSource.PanStereo"/>, then keep the play state
/// true: call <see cref="AudioSource.AdvanceClock"/> with the frame's seconds (what
/// <see cref="NullAudioBackend"/> does), or report what the device says (ReportTime, ReportFinished).
/// <paramref name="deltaTime"/> is the frame's real seconds.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Short name for logs ("null", "raylib").</summary>
    string Name { get; }
    void Update(IReadOnlyList<AudioSource> sources, AudioMixer mixer, float deltaTime);
    /// <summary>A one-shot voice ended or was stopped: free what the backend holds for it.</summary>
    void ReleaseVoice(AudioSource source, OneShotVoice voice);
    /// <summary>A source was disabled or destroyed: stop and free what the backend holds for it.</summary>
    void ReleaseSource(AudioSource source);
}

/// <summary>
/// The backend for runs without a sound device: plays nothing, but keeps every source's position
/// and play state by its clip's length, so a non-looping sound stops "playing" when it would have
/// ended and loops go on.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";

    public void Update(IReadOnlyList<AudioSource> sources, AudioMixer mixer, float deltaTime)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A sound started during a frame counts that frame as played: a clip of n frames'
            // length is over at the end of the n-th frame, counting the one that started it.
            s.ClearRequests();
            var voices = s.OneShots;
            for (int v = 0; v < voices.Count; v++) voices[v].Started = true;
            s.AdvanceClock(deltaTime);
        }
    }

    public void ReleaseVoice(AudioSource source, OneShotVoice voice) { }
    public void ReleaseSource(AudioSource source) { }
}

/// <summary>
/// The audio of the program: the backend (the null one until the platform sets its own), the mixer
/// and the live sources. Each scene with sources updates them at the end of its frames.
/// </summary>
public static class AudioSystem
{
    static IAudioBackend backend = new NullAudioBackend();
    static readonly List<AudioSource> sources = new();
    static readonly List<AudioSource> frameSources = new();
    static readonly ConditionalWeakTable<Scene, object> hooked = new();

    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            var v = value ?? new NullAudioBackend();
            if (ReferenceEquals(v, backend)) return;
            foreach (var s in sources) backend.ReleaseSource(s);
            backend = v;
        }
    }

    public static AudioMixer Mixer { get; set; } = AudioMixer.CreateDefault();

    /// <summary>Enabled sources of every scene, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> Sources => sources;

    internal static void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
        var scene = s.Scene;
        if (!hooked.TryGetValue(scene, out _))
        {
            hooked.Add(scene, new object());
            scene.FrameEnded += () => Update(scene, Time.UnscaledDeltaTime);
        }
    }

    internal static void Unregister(AudioSource s)
    {
        if (!sources.Remove(s)) return;
        s.TakeFinishedVoices(backend);
        backend.ReleaseSource(s);
    }

    /// <summary>One frame of audio for a scene's sources (run by the scene at the end of each of its frames).</summary>
    internal static void Update(Scene scene, float deltaTime)
    {
        frameSources.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsDestroyed || s.Scene != scene) continue;
            if (s.TakePlayOnEnable()) s.Play();
            frameSources.Add(s);
        }
        Mixer.Update(deltaTime);
        try { backend.Update(frameSources, Mixer, deltaTime); }
        catch (Exception e) { Log.Error($"audio backend {backend.Name} failed: {e.Message}"); }
        for (int i = 0; i < frameSources.Count; i++) frameSources[i].TakeFinishedVoices(backend);
        frameSources.Clear();
    }

    /// <summary>Forgets every source and goes back to the null backend and a fresh mixer (tests, scene reloads).</summary>
    public static void Reset()
    {
        foreach (var s in sources) backend.ReleaseSource(s);
        sources.Clear();
        backend = new NullAudioBackend();
        Mixer = AudioMixer.CreateDefault();
    }
}
