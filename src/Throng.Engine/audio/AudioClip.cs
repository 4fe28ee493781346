namespace Throng.Engine.Audio;

/// <summary>
/// Sound samples held in memory: interleaved 32-bit float PCM in −1..1. Clips are made in code (synthesised)
/// and registered under a resource path, from where <c>Resources.Load&lt;AudioClip&gt;(path)</c> finds them.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;

    /// <summary>Registers the clip under a resource path of the current runtime.</summary>
    public static AudioClip Register(string path, AudioClip clip)
    {
        Runtime.Current.Resources.Register(path, clip);
        return clip;
    }

    public override string ToString() => Name;
}
