namespace Throng.Engine.Audio;

/// <summary>
/// A small offline synthesizer: tones and noise bursts are mixed into a mono float buffer, which is then
/// normalised below full scale and handed out as an <see cref="AudioClip"/>. Rendering is deterministic
/// (the noise has its own seeded generator), so the same sound comes out on every start.
/// </summary>
public sealed class SynthBuffer
{
    readonly float[] samples;
    uint noise = 0x9E3779B9u;

    public SynthBuffer(float seconds, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        SampleRate = sampleRate;
        samples = new float[FramesFor(seconds, sampleRate)];
    }

    /// <summary>Samples in a buffer of that many seconds.</summary>
    public static int FramesFor(float seconds, int sampleRate) => (int)MathF.Ceiling(seconds * sampleRate);

    public int SampleRate { get; }
    public float Seconds => (float)samples.Length / SampleRate;
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>
    /// Mixes a tone in, starting at <paramref name="start"/> seconds and lasting <paramref name="length"/>; with
    /// <paramref name="wrap"/> what runs past the end continues at the start (loops stay seamless).
    /// </summary>
    public SynthBuffer Add(Tone tone, float start, float length, bool wrap = false)
    {
        var first = Math.Max(0, (int)(start * SampleRate));
        var count = (int)(length * SampleRate);
        if (!wrap) count = Math.Min(samples.Length - first, count);
        double phase = 0;
        var lp = 0f;
        var alpha = tone.LowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass / SampleRate) : 1f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var k = length > 0 ? t / length : 0f;
            // Exponential glide sounds even across octaves.
            var freq = tone.From == tone.To ? tone.From : tone.From * MathF.Pow(tone.To / tone.From, k);
            if (tone.Vibrato > 0) freq *= 1f + tone.Vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t);
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            var v = Oscillate(tone.Wave, (float)phase);
            lp += alpha * (v - lp);
            samples[(first + i) % samples.Length] += lp * tone.Gain * tone.Envelope.At(t, length);
        }
        return this;
    }

    float Oscillate(Waveform wave, float p) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
        Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
        Waveform.Square => p < 0.5f ? 0.8f : -0.8f,
        Waveform.Saw => 2f * p - 1f,
        _ => NextNoise(),
    };

    float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>A short echo: the buffer mixed onto itself after <paramref name="delay"/> seconds.</summary>
    public SynthBuffer Echo(float delay, float feedback)
    {
        var d = (int)(delay * SampleRate);
        if (d <= 0) return this;
        for (var i = d; i < samples.Length; i++) samples[i] += samples[i - d] * feedback;
        return this;
    }

    /// <summary>
    /// Scales so the loudest sample is <paramref name="peak"/> (below 1, so nothing clips), and fades the last
    /// milliseconds so the clip ends without a click. A loop keeps its ends as they are: the wrap is part of it.
    /// </summary>
    public SynthBuffer Normalize(float peak = 0.89f, bool loop = false)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0) for (var i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        if (!loop)
        {
            var fade = Math.Min(samples.Length, SampleRate / 200);
            for (var i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= (float)i / fade;
        }
        return this;
    }

    public AudioClip ToClip(string name) => new(name, samples.ToArray(), SampleRate, 1);

    /// <summary>The samples as they are now, for a clip made elsewhere.</summary>
    public float[] ToSamples() => samples.ToArray();
}
