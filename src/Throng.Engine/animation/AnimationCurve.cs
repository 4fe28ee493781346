namespace Throng.Engine.Animation;

/// <summary>
/// An editable keyframed curve: cubic Hermite segments between keys, using each key's out-tangent and the next
/// key's in-tangent (an infinite tangent makes a step). An empty curve evaluates to 0, a single key to its value.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;
    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Count;
    public Keyframe this[int index] => keys[index];

    /// <summary>A straight line between two points (tangents equal to its slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Inserts a key in time order; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) throw new ArgumentException("Key time and value must be finite.", nameof(key));
        var index = Search(key.Time);
        if (index >= 0) return -1;
        index = ~index;
        keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at index (which may change its place in time order); returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = keys[index];
        keys.RemoveAt(index);
        var placed = AddKey(key);
        if (placed >= 0) return placed;
        keys.Insert(index, old);
        return index;
    }

    public void RemoveKey(int index) => keys.RemoveAt(index);

    /// <summary>Sets every key's tangents to the slope through its neighbours (Catmull-Rom), giving a smooth curve.</summary>
    public void SmoothTangents()
    {
        for (var i = 0; i < keys.Count; i++)
        {
            var prev = keys[Math.Max(0, i - 1)];
            var next = keys[Math.Min(keys.Count - 1, i + 1)];
            var dt = next.Time - prev.Time;
            var slope = dt > 0f ? (next.Value - prev.Value) / dt : 0f;
            keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    public float Evaluate(float time)
    {
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || !float.IsFinite(time)) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[n - 1].Time;
        if (time < first) time = Wrap(time, first, last, PreWrapMode);
        else if (time > last) time = Wrap(time, first, last, PostWrapMode);

        var i = Search(time);
        if (i >= 0) return keys[i].Value;
        i = ~i; // keys[i - 1].Time < time < keys[i].Time
        return Hermite(keys[i - 1], keys[i], time);
    }

    static float Wrap(float time, float first, float last, WrapMode mode)
    {
        var span = last - first;
        if (span <= 0f || mode == WrapMode.Clamp) return Math.Clamp(time, first, last);
        var offset = time - first;
        if (mode == WrapMode.Loop) return first + Mod(offset, span);
        var doubled = Mod(offset, 2f * span);
        return first + (doubled <= span ? doubled : 2f * span - doubled);
    }

    static float Mod(float x, float m)
    {
        var r = x % m;
        return r < 0f ? r + m : r;
    }

    static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value
             + (s3 - 2f * s2 + s) * dt * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value
             + (s3 - s2) * dt * b.InTangent;
    }

    int Search(float time)
    {
        int lo = 0, hi = keys.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var t = keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>An independent copy (keys are values, so the copy can be edited freely).</summary>
    public AnimationCurve Clone()
    {
        var copy = new AnimationCurve { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };
        copy.keys.AddRange(keys);
        return copy;
    }
}
