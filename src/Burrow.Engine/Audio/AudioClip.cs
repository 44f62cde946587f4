namespace Burrow.Engine;

/// <summary>A sound as plain data: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Backend handle, owned by the audio backend.</summary>
    public object? NativeHandle { get; set; }

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;
}
