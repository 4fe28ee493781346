namespace Throng.Engine.Audio;

/// <summary>
/// Sound samples held in memory: interleaved 32-bit float PCM in −1..1. Clips are made in code (synthesised)
/// and registered under a resource path, from where <c>Resources.Load&lt;AudioClip&gt;(path)</c> finds them.
/// </summary>
public sealed class AudioClip
{
    float[]? samples;
    readonly Lazy<float[]>? deferred;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, samples.Length / Math.Max(1, channels), sampleRate, channels) => this.samples = samples;

    /// <summary>
    /// A clip whose samples are made later (rendered in the background); its length is known now, and the first
    /// read of <see cref="Samples"/> waits for them.
    /// </summary>
    public AudioClip(string name, Lazy<float[]> samples, int frames, int sampleRate = 44100, int channels = 1)
        : this(name, frames, sampleRate, channels) => deferred = samples;

    AudioClip(string name, int frames, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples => samples ??= deferred!.Value;
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; }
    public float Length => (float)Frames / SampleRate;

    /// <summary>Registers the clip under a resource path of the current runtime.</summary>
    public static AudioClip Register(string path, AudioClip clip)
    {
        Runtime.Current.Resources.Register(path, clip);
        return clip;
    }

    public override string ToString() => Name;
}
