namespace Throng.Engine.Audio;

/// <summary>Attack, decay to a sustain level, release at the end of the note; times in seconds.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: quick attack, falling away over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay) => new(0.004f, decay, 0f, 0.01f);

    /// <summary>Level at time t of a note lasting length seconds (release included).</summary>
    public float At(float t, float length)
    {
        if (t < 0 || t >= length) return 0f;
        var held = MathF.Max(0f, length - Release);
        float level;
        var tt = MathF.Min(t, held);
        if (tt < Attack) level = tt / MathF.Max(Attack, 1e-6f);
        else if (tt < Attack + Decay) level = 1f + (Sustain - 1f) * ((tt - Attack) / MathF.Max(Decay, 1e-6f));
        else level = Sustain;
        if (t > held) level *= 1f - (t - held) / MathF.Max(Release, 1e-6f);
        return level;
    }
}
