namespace Throng.Engine.Animation;

/// <summary>
/// A clip as the animator sees it: a name, a length in seconds, whether it loops, and named events at times.
/// Bodies are posed procedurally from the animator's states, so a clip carries timing, not keyed bones.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a positive number of seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds a named event at a clip time (clamped into the clip).</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), name);
        var index = events.FindLastIndex(x => x.Time <= e.Time) + 1;
        events.Insert(index, e);
        return this;
    }
}
