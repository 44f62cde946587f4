namespace Burrow.Engine;

public enum AudioPlayState { Stopped, Playing, Paused }

/// <summary>What a source asks of the backend since the backend last looked.</summary>
[Flags]
public enum AudioRequest
{
    None = 0,
    /// <summary>Start the main clip from <see cref="AudioSource.Time"/> (restart if it was playing).</summary>
    Play = 1,
    Stop = 2,
    Pause = 4,
    Resume = 8,
    /// <summary>The position was set: move the playing voice to <see cref="AudioSource.Time"/>.</summary>
    Seek = 16,
}

/// <summary>One fire-and-forget sound started by <see cref="AudioSource.PlayOneShot"/>.</summary>
public sealed class OneShotVoice
{
    public AudioClip Clip { get; internal set; } = null!;
    public float VolumeScale { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)time;
    /// <summary>The backend has started it (it sets this).</summary>
    public bool Started { get; set; }
    public bool Finished { get; internal set; }
    /// <summary>The backend's own data for this voice.</summary>
    public object? BackendState { get; set; }
    internal double time;
    internal double pitch;

    /// <summary>The backend reports the voice ended.</summary>
    public void ReportFinished() => Finished = true;
}

/// <summary>
/// Plays a clip: volume, pitch, loop, mute, play on awake, play/stop/pause, one-shots, the position,
/// and the mixer bus it plays through ("SFX" unless set; "Music" for music). Play state is kept here
/// and advanced once per frame by the audio backend (<see cref="AudioSystem"/>): a non-looping clip
/// stops being played when its length (over the pitch) has passed.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    float volume = 1f, pitch = 1f, pan;
    double time;
    bool playOnEnablePending;
    readonly List<OneShotVoice> oneShots = new();
    static readonly Stack<OneShotVoice> voicePool = new();

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (State != AudioPlayState.Stopped) StopMain();
            clip = value;
        }
    }

    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch factor, 0.05–4.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f); }
    /// <summary>Stereo position, −1 left to 1 right.</summary>
    public float PanStereo { get => pan; set => pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Mixer bus this source plays through.</summary>
    public string OutputGroup { get; set; } = AudioMixer.SfxGroup;

    public AudioPlayState State { get; private set; }
    /// <summary>The main clip or a one-shot is playing (paused counts as not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (State == AudioPlayState.Playing) return true;
            for (int i = 0; i < oneShots.Count; i++)
                if (!oneShots[i].Finished) return true;
            return false;
        }
    }

    /// <summary>Position in the main clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            double len = clip?.Length ?? 0;
            time = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, Math.Max(0, len));
            Requests |= AudioRequest.Seek;
        }
    }

    /// <summary>Requests waiting for the backend.</summary>
    public AudioRequest Requests { get; private set; }
    /// <summary>Counts every <see cref="Play"/>, so a backend can tell a restart from a running voice.</summary>
    public int PlayCount { get; private set; }
    public IReadOnlyList<OneShotVoice> OneShots => oneShots;
    /// <summary>The backend's own data for this source.</summary>
    public object? BackendState { get; set; }

    public void Play()
    {
        playOnEnablePending = false;
        if (clip == null)
        {
            Log.Warning($"audio source {Name}: Play without a clip");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio source {Name}: cannot play while disabled or inactive");
            return;
        }
        if ((Requests & AudioRequest.Seek) == 0) time = 0;
        State = AudioPlayState.Playing;
        PlayCount++;
        Requests = (Requests & AudioRequest.Seek) | AudioRequest.Play;
    }

    /// <summary>Stops the clip and every one-shot of this source; the position goes back to 0.</summary>
    public void Stop()
    {
        playOnEnablePending = false;
        StopMain();
        foreach (var v in oneShots) v.Finished = true;
    }

    void StopMain()
    {
        if (State != AudioPlayState.Stopped) Requests = AudioRequest.Stop;
        State = AudioPlayState.Stopped;
        time = 0;
    }

    public void Pause()
    {
        if (State != AudioPlayState.Playing) return;
        State = AudioPlayState.Paused;
        Requests = (Requests & ~AudioRequest.Resume) | AudioRequest.Pause;
    }

    public void UnPause()
    {
        if (State != AudioPlayState.Paused) return;
        State = AudioPlayState.Playing;
        Requests = (Requests & ~AudioRequest.Pause) | AudioRequest.Resume;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"audio source {Name}: PlayOneShot without a clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        var v = voicePool.Count > 0 ? voicePool.Pop() : new OneShotVoice();
        v.Clip = oneShot;
        v.VolumeScale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        v.time = 0; v.pitch = pitch;
        v.Started = v.Finished = false;
        v.BackendState = null;
        oneShots.Add(v);
    }

    /// <summary>The volume a backend plays this source at: volume, mute and the mixer bus.</summary>
    public float EffectiveVolume(AudioMixer mixer) => Mute ? 0f : volume * mixer.GainOf(OutputGroup);

    /// <summary>The backend took the requests.</summary>
    public void ClearRequests() => Requests = AudioRequest.None;

    /// <summary>The backend reports that the main clip reached its end.</summary>
    public void ReportFinished()
    {
        State = AudioPlayState.Stopped;
        time = 0;
    }

    /// <summary>The backend reports the main clip's position.</summary>
    public void ReportTime(float seconds) => time = Math.Max(0, seconds);

    /// <summary>
    /// Advances the play state by <paramref name="seconds"/> of playback: the position moves by the
    /// time times the pitch; a non-looping clip that reaches its end stops, a looping one wraps; one-
    /// shots that reach their end finish (only those already <see cref="OneShotVoice.Started"/>).
    /// Backends that cannot ask the device call this.
    /// </summary>
    public void AdvanceClock(double seconds, bool advanceMain = true)
    {
        if (seconds <= 0) return;
        if (advanceMain && State == AudioPlayState.Playing && clip != null)
        {
            double len = clip.Length;
            time += seconds * pitch;
            if (time >= len - 1e-9)
            {
                if (Loop && len > 0) time %= len;
                else { State = AudioPlayState.Stopped; time = 0; }
            }
        }
        foreach (var v in oneShots)
        {
            if (v.Finished || !v.Started) continue;
            v.time += seconds * v.pitch;
            if (v.time >= v.Clip.Length - 1e-9) v.Finished = true;
        }
    }

    internal void TakeFinishedVoices(IAudioBackend backend)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (!v.Finished) continue;
            oneShots.RemoveAt(i);
            backend.ReleaseVoice(this, v);
            v.BackendState = null;
            voicePool.Push(v);
        }
    }

    internal bool TakePlayOnEnable()
    {
        if (!playOnEnablePending) return false;
        playOnEnablePending = false;
        return PlayOnAwake && clip != null && State == AudioPlayState.Stopped;
    }

    protected override void OnEnable()
    {
        playOnEnablePending = true; // decided at the frame's audio update, once the creator set clip and flags
        AudioSystem.Register(this);
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }
}
