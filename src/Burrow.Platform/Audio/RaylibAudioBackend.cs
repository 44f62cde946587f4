/*
 * Turns the engine's audio state into raylib calls once per update. TryCreate opens the device and
 * hands out the instance; Update then drives each source's main voice and one-shots from its
 * pending requests and moves its clock. Native handles hang on the engine objects: ClipData on the
 * clip, SourceVoice on the source and a Sound alias on each started one-shot. ReleaseVoice and
 * ReleaseSource give them back, and a released alias that still sounds waits in the draining list
 * until Update finds it finished. Dispose frees aliases before the sounds they share samples with,
 * and closes the device last.
 */
using Burrow.Engine;
using Raylib_cs;

namespace Burrow.Platform;

/// <summary>
/// Plays the engine's audio sources through raylib. Clips become raylib sounds on first use; each
/// one-shot and each non-looping main clip plays on its own alias of the sound; looping clips stream
/// from the clip's samples so the loop is seamless. The play state the game sees is kept by the clock,
/// as without a device, so the game behaves the same with sound and without.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Frames in one stream buffer and in one block written by Feed; TryCreate gives raylib the
    /// same number, so the two must stay equal. At 44100 Hz a block lasts about 93 ms.
    /// </summary>
    const int StreamFrames = 4096;

    /// <summary>
    /// Stays on the clip even when loading failed, with Valid false, so a bad clip is loaded and
    /// logged only once.
    /// </summary>
    sealed class ClipData
    {
        public Sound Sound;
        public bool Valid;
    }

    /// <summary>
    /// May hold an alias and an idle stream together after a loop is turned off; Streaming tells
    /// which of the two is in use.
    /// </summary>
    sealed class SourceVoice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public AudioStream Stream;
        public bool HasStream;
        public double Cursor; // frames into the clip, for streams
        public bool Streaming;
    }

    /// <summary>
    /// Holds each ClipData made, so that Dispose can unload the sounds without knowing the clips.
    /// </summary>
    readonly List<ClipData> clips = new();
    /// <summary>
    /// Aliases whose one-shot is already released but which still sound; this list is then their
    /// only owner.
    /// </summary>
    readonly List<Sound> draining = new();
    /// <summary>
    /// Interleaved samples for one block, shared by all streams because Feed fills and hands over
    /// one block at a time.
    /// </summary>
    float[] scratch = Array.Empty<float>();
    bool disposed;

    public string Name => "raylib";

    RaylibAudioBackend() { }

    /// <summary>
    /// Opens the sound device, or returns null (after one log line) when there is none; the game then
    /// runs silent on the null backend.
    /// </summary>
    public static RaylibAudioBackend? TryCreate()
    {
        if (!SoundDeviceLikely())
        {
            Log.Info("no sound device: running silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device: running silent");
            return null;
        }
        // Must come before the first LoadAudioStream: raylib reads this default when a stream is
        // created.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioBackend();
    }

    /// <summary>
    /// On Linux, whether a sound card or a sound server is there at all: without one the sound library
    /// fills stderr with its failed probes before giving up.
    /// </summary>
    static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // The directory alone proves little, as it can hold only timer or sequencer nodes; a pcm
        // entry means a playable or recordable device.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        // A device set up by hand in the ALSA configuration.
        var home = Environment.GetEnvironmentVariable("HOME");
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
    }

    /// <summary>
    /// Returns the loaded sound of a clip, or null when it has none to play. The first call loads
    /// it, later ones read the result kept in NativeHandle.
    /// </summary>
    ClipData? Data(AudioClip clip)
    {
        if (clip.NativeHandle is ClipData d) return d.Valid ? d : null;
        d = new ClipData();
        // Stored before loading, so an empty or failed clip also counts as handled and is not
        // tried again.
        clip.NativeHandle = d;
        clips.Add(d);
        if (clip.FrameCount == 0) return null;
        fixed (float* samples = clip.Samples)
        {
            // The wave only borrows the pinned samples. LoadSoundFromWave copies them into its own
            // buffer, so the pin can end right after the call.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // raylib counts frames (per channel) here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            d.Sound = Raylib.LoadSoundFromWave(wave);
        }
        d.Valid = Raylib.IsSoundValid(d.Sound);
        if (!d.Valid) Log.Warning($"audio clip {clip.Name} could not be loaded; it stays silent");
        return d.Valid ? d : null;
    }

    /// <summary>
    /// A pan of −1 gives 1, 0 gives 0.5 and 1 gives 0.
    /// </summary>
    static float Pan(float pan) => (1f - pan) * 0.5f; // raylib: 1 is full left, 0.5 the middle

    public void Update(IReadOnlyList<AudioSource> sources, AudioMixer mixer, float deltaTime)
    {
        // Runs backwards so that RemoveAt does not shift an entry still to be visited.
        for (int i = draining.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(draining[i])) continue;
            Raylib.UnloadSoundAlias(draining[i]);
            draining.RemoveAt(i);
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // Requests are cleared only once they have been acted on, and the clock moves last, so
            // a start or seek uses the time before this frame's step.
            UpdateMain(s, mixer);
            UpdateOneShots(s, mixer);
            s.ClearRequests();
            s.AdvanceClock(deltaTime);
        }
    }

    void UpdateMain(AudioSource s, AudioMixer mixer)
    {
        var voice = s.BackendState as SourceVoice;
        var req = s.Requests;
        var clip = s.Clip;
        if (voice == null)
        {
            if (clip == null || s.State == AudioPlayState.Stopped) return;
            voice = new SourceVoice();
            s.BackendState = voice;
        }
        // Alias and stream are tied to the old clip's sound and sample format, so neither can be
        // reused for another clip.
        if (!ReferenceEquals(voice.Clip, clip))
        {
            StopVoice(voice);
            FreeVoice(voice);
            voice.Clip = clip;
        }
        if (clip == null) return;
        if (s.State == AudioPlayState.Stopped || (req & AudioRequest.Stop) != 0)
        {
            if (s.State == AudioPlayState.Stopped && !voice.Streaming) return; // a finished sound plays out its tail
            StopVoice(voice);
            // Going on from here means a stop was requested but the source is active again, as
            // after Stop and Play in one frame: the old sound is cut, then the start test decides.
            if (s.State == AudioPlayState.Stopped) return;
        }
        // Besides a Play request, a loop that should be sounding but is silent is started, for
        // example when Loop is turned on after the alias ran out. A silent non-looping clip is
        // left alone.
        bool start = (req & AudioRequest.Play) != 0 || (s.State == AudioPlayState.Playing && !IsVoicePlaying(voice) && s.Loop);
        // A loop whose stream could not be created gets here again on the next update, since its
        // voice is still silent.
        if (start && !StartVoice(voice, s)) return;
        // Moves only the read position; blocks already handed to raylib are heard first.
        if ((req & AudioRequest.Seek) != 0 && voice.Streaming) voice.Cursor = s.Time * clip.SampleRate;
        // Pause and resume follow the start, so a voice started in this update can also be paused
        // in it.
        if ((req & AudioRequest.Pause) != 0) PauseVoice(voice, true);
        if ((req & AudioRequest.Resume) != 0) PauseVoice(voice, false);

        // Set again on each update, so changes to the mixer, pitch or pan reach a voice that is
        // already sounding.
        float volume = s.EffectiveVolume(mixer);
        if (voice.Streaming)
        {
            Raylib.SetAudioStreamVolume(voice.Stream, volume);
            Raylib.SetAudioStreamPitch(voice.Stream, s.Pitch);
            Raylib.SetAudioStreamPan(voice.Stream, Pan(s.PanStereo));
            if (s.State == AudioPlayState.Playing) Feed(voice, clip);
        }
        else if (voice.HasAlias)
        {
            Raylib.SetSoundVolume(voice.Alias, volume);
            Raylib.SetSoundPitch(voice.Alias, s.Pitch);
            Raylib.SetSoundPan(voice.Alias, Pan(s.PanStereo));
        }
    }

    /// <summary>
    /// Starts the main voice from the source's state and returns false when there is nothing to
    /// play. The caller must have checked that the clip is not null.
    /// </summary>
    bool StartVoice(SourceVoice voice, AudioSource s)
    {
        var clip = s.Clip!;
        StopVoice(voice);
        if (s.Loop)
        {
            if (voice.HasAlias) { Raylib.UnloadSoundAlias(voice.Alias); voice.HasAlias = false; }
            if (!voice.HasStream)
            {
                voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
                voice.HasStream = Raylib.IsAudioStreamValid(voice.Stream);
                if (!voice.HasStream) return false;
            }
            voice.Streaming = true;
            // Seconds to frames: 0.5 s at 44100 Hz is frame 22050. Feed then fills the buffers
            // from there before playback begins, so the first sound heard is clip data.
            voice.Cursor = s.Time * clip.SampleRate;
            Feed(voice, clip);
            Raylib.PlayAudioStream(voice.Stream);
            return true;
        }
        voice.Streaming = false;
        var data = Data(clip);
        if (data == null) return false;
        // The alias is kept between plays of the same clip; PlaySound restarts it from the
        // beginning.
        if (!voice.HasAlias)
        {
            voice.Alias = Raylib.LoadSoundAlias(data.Sound);
            voice.HasAlias = true;
        }
        Raylib.PlaySound(voice.Alias);
        return true;
    }

    /// <summary>Tops up a looping stream from the clip, wrapping at its end.</summary>
    void Feed(SourceVoice voice, AudioClip clip)
    {
        int ch = clip.Channels;
        int frames = clip.FrameCount;
        // Without frames the remainders below would divide by zero.
        if (frames == 0) return;
        if (scratch.Length < StreamFrames * ch) scratch = new float[StreamFrames * ch];
        while (Raylib.IsAudioStreamProcessed(voice.Stream))
        {
            // With 6000 frames and the cursor at 4000, the block takes frames 4000 to 5999, then 0
            // to 2095, and the cursor becomes 2096. A clip shorter than a block simply repeats
            // within it.
            long at = (long)voice.Cursor % frames;
            for (int f = 0; f < StreamFrames; f++)
            {
                long src = (at + f) % frames * ch;
                for (int c = 0; c < ch; c++) scratch[f * ch + c] = clip.Samples[src + c];
            }
            fixed (float* p = scratch) Raylib.UpdateAudioStream(voice.Stream, p, StreamFrames);
            voice.Cursor = (at + StreamFrames) % frames;
        }
    }

    static bool IsVoicePlaying(SourceVoice v) =>
        v.Streaming ? v.HasStream && Raylib.IsAudioStreamPlaying(v.Stream) : v.HasAlias && Raylib.IsSoundPlaying(v.Alias);

    static void PauseVoice(SourceVoice v, bool pause)
    {
        if (v.Streaming && v.HasStream)
        {
            if (pause) Raylib.PauseAudioStream(v.Stream); else Raylib.ResumeAudioStream(v.Stream);
        }
        else if (v.HasAlias)
        {
            if (pause) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias);
        }
    }

    /// <summary>
    /// Silences both handles but keeps them loaded, so StartVoice can use them again.
    /// </summary>
    static void StopVoice(SourceVoice v)
    {
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
        if (v.HasAlias) Raylib.StopSound(v.Alias);
    }

    /// <summary>
    /// Clearing the flags with the handles makes a second call do nothing and forces StartVoice to
    /// load new ones.
    /// </summary>
    static void FreeVoice(SourceVoice v)
    {
        if (v.HasStream) { Raylib.UnloadAudioStream(v.Stream); v.HasStream = false; }
        if (v.HasAlias) { Raylib.UnloadSoundAlias(v.Alias); v.HasAlias = false; }
        v.Streaming = false;
    }

    void UpdateOneShots(AudioSource s, AudioMixer mixer)
    {
        var voices = s.OneShots;
        float volume = s.EffectiveVolume(mixer);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Finished) continue;
            if (!v.Started)
            {
                // Marked before loading, so a clip that cannot be played is not tried again on
                // each update.
                v.Started = true;
                var data = Data(v.Clip);
                if (data == null) continue;
                var alias = Raylib.LoadSoundAlias(data.Sound);
                // Pitch and pan are fixed at the start; later updates change only the volume. A
                // source volume of 0.5 and a scale of 0.8 give 0.4.
                Raylib.SetSoundPitch(alias, s.Pitch);
                Raylib.SetSoundPan(alias, Pan(s.PanStereo));
                Raylib.SetSoundVolume(alias, volume * v.VolumeScale);
                Raylib.PlaySound(alias);
                v.BackendState = alias;
            }
            else if (v.BackendState is Sound alias) Raylib.SetSoundVolume(alias, volume * v.VolumeScale);
        }
    }

    public void ReleaseVoice(AudioSource source, OneShotVoice voice)
    {
        if (disposed || voice.BackendState is not Sound alias) return;
        // Ownership leaves the voice here, so a second release finds no alias and returns.
        voice.BackendState = null;
        // A voice the clock finished may still have a few milliseconds to play: let them play out.
        if (Raylib.IsSoundPlaying(alias)) draining.Add(alias);
        else Raylib.UnloadSoundAlias(alias);
    }

    public void ReleaseSource(AudioSource source)
    {
        if (disposed || source.BackendState is not SourceVoice v) return;
        StopVoice(v);
        FreeVoice(v);
        source.BackendState = null;
        // One-shots are cut off at once here instead of draining as in ReleaseVoice.
        foreach (var voice in source.OneShots)
            if (voice.BackendState is Sound alias)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
                voice.BackendState = null;
            }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Must run before the disposed flag is set, because ReleaseSource returns at once when it
        // is.
        foreach (var s in AudioSystem.Sources) ReleaseSource(s);
        disposed = true;
        // Aliases share the sample data of their sound, so they go before the sounds below.
        foreach (var a in draining) Raylib.UnloadSoundAlias(a);
        draining.Clear();
        foreach (var d in clips)
            if (d.Valid) Raylib.UnloadSound(d.Sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
