/*
 * Checks AudioSource and the mixer by the state they report, using silent clips and scene frames
 * of 1/60 s as the clock. Source builds a component in the test's scene, Clip makes its sound, and
 * FramesUntilSilent turns a playing time into a frame count. AudioSystem is static and outlives a
 * test, so it is reset both before and after each one.
 */
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Audio;

public sealed class AudioTests : IDisposable
{
    readonly Scene scene;
    const float Frame = 1f / 60f;

    public AudioTests()
    {
        AudioSystem.Reset();
        scene = new Scene();
    }

    public void Dispose() => AudioSystem.Reset();

    /// <summary>A silent clip of the given length at 1 kHz.</summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)Math.Round(seconds * 1000)], 1, 1000);

    /// <summary>
    /// PlayOnAwake and the clip are set after AddComponent has returned. That is early enough,
    /// because play on awake acts in the next scene frame and not while the component is being
    /// added.
    /// </summary>
    AudioSource Source(string name, AudioClip? clip, bool playOnAwake = false)
    {
        var s = new SceneObject(scene, name).AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Returns the 1-based number of the frame after which the source is silent, or -1 if it still
    /// plays after max frames. The check follows the frame, so a source that was silent from the
    /// start gives 1, not 0.
    /// </summary>
    int FramesUntilSilent(AudioSource s, int max)
    {
        for (int i = 1; i <= max; i++)
        {
            scene.Frame(Frame);
            if (!s.IsPlaying) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]     // twice the pitch, half the time
    [InlineData(0.25f, 1f, 15)]
    public void ANonLoopingClipStopsPlayingAfterItsLength(float length, float pitch, int frames)
    {
        var s = Source("hit", Clip("hit", length));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(s, 200));
        Assert.Equal(AudioPlayState.Stopped, s.State);
        // Reaching the end rewinds the position, so a finished source does not report its clip's
        // length.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void ALoopKeepsPlayingAndWrapsItsPosition()
    {
        var s = Source("music", Clip("music", 0.5f), playOnAwake: true);
        s.Loop = true;
        scene.Frame(Frame); // play on awake starts it in the first frame
        Assert.True(s.IsPlaying);
        for (int i = 0; i < 100; i++) scene.Frame(Frame);
        Assert.True(s.IsPlaying);
        // The starting frame counts too: 101 frames are 1.683 s, which wraps in a 0.5 s clip to
        // about 0.183 s. The margin absorbs float error summed over the frames.
        Assert.InRange(s.Time, 101 * Frame % 0.5f - 1e-3f, 101 * Frame % 0.5f + 1e-3f);
        s.Pause();
        Assert.False(s.IsPlaying);
        // A paused source must hold this position while the scene goes on.
        float at = s.Time;
        scene.Frame(Frame);
        Assert.Equal(at, s.Time);
        s.UnPause();
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndEndOnTheirOwn()
    {
        // No clip is set, so IsPlaying here can come from the one-shots alone.
        var s = Source("ball", null);
        s.PlayOneShot(Clip("tick", 0.1f), 0.5f);
        s.PlayOneShot(Clip("boom", 0.3f));
        Assert.True(s.IsPlaying);
        // Six frames are 0.1 s, which ends the tick. The boom lasts 18 frames, hence the 12 still
        // to come below.
        for (int i = 0; i < 6; i++) scene.Frame(Frame);
        Assert.Single(s.OneShots);
        Assert.True(s.IsPlaying);
        Assert.Equal(12, FramesUntilSilent(s, 100));
        Assert.Empty(s.OneShots);
        s.PlayOneShot(Clip("boom", 0.3f));
        s.Stop(); // stops the one-shots too, at once
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeWaitsForTheClipSetAfterTheComponentWasAdded()
    {
        // PlayOnAwake is left untouched and Play is not called, so this also shows that it is on
        // by default. A volume of 0 does not keep the source from playing.
        var s = new SceneObject(scene, "loop").AddComponent<AudioSource>();
        s.Clip = Clip("dig", 1f);
        s.Loop = true;
        s.Volume = 0f;
        scene.Frame(Frame);
        Assert.True(s.IsPlaying);
        var quiet = Source("quiet", Clip("x", 1f), playOnAwake: false);
        scene.Frame(Frame);
        Assert.False(quiet.IsPlaying);
    }

    [Theory]
    [InlineData(AudioMixer.AllOn, 1f, 1f)]
    [InlineData(AudioMixer.MusicOff, 0f, 1f)]
    [InlineData(AudioMixer.SoundOff, 1f, 0f)]
    [InlineData(AudioMixer.AllOff, 0f, 0f)]
    public void SnapshotsSetTheBusVolumes(string snapshot, float music, float sfx)
    {
        var m = Source("music", Clip("m", 1f));
        m.OutputGroup = AudioMixer.MusicGroup;
        m.Volume = 0.8f;
        var fx = Source("fx", Clip("f", 1f));
        Assert.True(AudioSystem.Mixer.TransitionTo(snapshot, 0f));
        // The effective volume is the source's own volume times its bus: 0.8 with music on, 0 with
        // it off. The fx source has no group assigned and follows the sound setting.
        Assert.Equal(music * 0.8f, m.EffectiveVolume(AudioSystem.Mixer), 5);
        Assert.Equal(sfx, fx.EffectiveVolume(AudioSystem.Mixer), 5);
        Assert.Equal(music == 0 ? -80f : 0f, AudioSystem.Mixer.VolumeDbOf(AudioMixer.MusicGroup));
        // Back to all on, gradually: half way through the music bus is at −40 dB.
        var mixer = AudioSystem.Mixer;
        mixer.FindSnapshot(AudioMixer.AllOn)!.TransitionTo(1f);
        // The fade runs in decibels and moves with Update: half of a 1 s transition from −80 dB to
        // 0 dB is −40 dB.
        mixer.Update(0.5f);
        Assert.Equal(music == 0 ? -40f : 0f, mixer.VolumeDbOf(AudioMixer.MusicGroup), 3);
        mixer.Update(0.5f);
        Assert.Equal(0f, mixer.VolumeDbOf(AudioMixer.MusicGroup));
        // An unknown snapshot is refused with false and leaves the current one in force.
        Assert.False(mixer.TransitionTo("NoSuchMix"));
        Assert.Equal(AudioMixer.AllOn, mixer.CurrentSnapshot!.Name);
    }
}
