namespace Throng.Engine.Animation;

/// <summary>
/// One named state of an <see cref="Animator"/>: its clip, its playback time and its blend weight.
/// Renderers and behaviours read <see cref="Weight"/> and <see cref="Phase"/> to pose a body.
/// </summary>
public sealed class AnimatorState
{
    int loops;
    float time;

    internal AnimatorState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public bool Loop => Clip.Loop;
    /// <summary>Playback rate of this state, multiplied with the animator's speed.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Limb swing in degrees at full weight, for procedural posing (see <see cref="LimbSwing"/>).</summary>
    public float SwingAmplitude { get; set; }
    /// <summary>Blend weight 0–1; the weights of all states add up to 1 while something plays.</summary>
    public float Weight { get; internal set; }

    /// <summary>Seconds into the current round of the clip.</summary>
    public float Time => time;

    /// <summary>Rounds played: 2.25 is a quarter into the third round of a looping clip; a one-shot clip stops at 1.</summary>
    public float NormalizedTime => loops + time / Length;

    /// <summary>Position within the clip, 0–1 (wrapped for loops).</summary>
    public float Phase => Loop ? time / Length : Math.Min(1f, time / Length);

    /// <summary>A one-shot clip that has reached its end.</summary>
    public bool IsFinished => !Loop && time >= Length;

    internal void SetNormalizedTime(float normalized)
    {
        if (!float.IsFinite(normalized) || normalized < 0f) normalized = 0f;
        if (Loop)
        {
            loops = (int)MathF.Floor(normalized);
            time = (normalized - loops) * Length;
        }
        else
        {
            loops = 0;
            time = Math.Min(normalized, 1f) * Length;
        }
    }

    /// <summary>Advances by clip seconds; reports events in [start, end) of the travelled span when a sink is given.</summary>
    internal void Advance(float seconds, Animator? eventSink)
    {
        if (seconds <= 0f) return;
        var start = time;
        var end = time + seconds;
        if (!Loop)
        {
            var reachesEnd = end >= Length;
            if (eventSink is not null) eventSink.FireEvents(Clip, start, Math.Min(end, Length), includeEnd: reachesEnd && start < Length);
            time = Math.Min(end, Length);
            return;
        }
        // At most a few rounds per frame report events; a huge step skips the rest rather than flood callbacks.
        var rounds = 0;
        while (end >= Length)
        {
            if (eventSink is not null && rounds < 4) eventSink.FireEvents(Clip, start, Length, includeEnd: false);
            end -= Length;
            start = 0f;
            loops++;
            rounds++;
        }
        if (eventSink is not null && rounds <= 4) eventSink.FireEvents(Clip, start, end, includeEnd: false);
        time = end;
    }

    internal AnimatorState CopyFresh() => new(Clip) { Speed = Speed, SwingAmplitude = SwingAmplitude };
}
