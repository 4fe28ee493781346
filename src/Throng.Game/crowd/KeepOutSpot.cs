using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>
/// A round spot on the ground the city's pedestrians stay out of while it is set: the leader shown in the skin
/// shop, so nobody walks through the figure being looked at. One per runtime.
/// </summary>
public sealed class KeepOutSpot
{
    /// <summary>Clear ground round the shop's previewed leader, in metres.</summary>
    public const float PreviewRadius = 4f;

    public bool Active { get; private set; }
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    public static KeepOutSpot Of(Runtime runtime) => runtime.GetService<KeepOutSpot>();

    /// <summary>Raised whenever the spot is set or cleared (the replay recorder keeps it: it moves people).</summary>
    public event Action<KeepOutSpot>? Changed;

    /// <summary>The spot stays clear whatever the screens ask (a seated match: one peer's shop must not move everyone's people).</summary>
    public bool Held { get; set; }

    public void Set(Vector3 centre, float radius)
    {
        if (Held) return;
        Centre = centre with { Y = 0 };
        Radius = MathF.Max(0f, radius);
        Active = Radius > 0f;
        Changed?.Invoke(this);
    }

    public void Clear()
    {
        if (!Active) return;
        Active = false;
        Changed?.Invoke(this);
    }

    /// <summary>The spot as one line of invariant numbers, "x z radius", or "" when it is clear.</summary>
    public string Describe() => Active ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Centre.X:R} {Centre.Z:R} {Radius:R}") : "";

    /// <summary>Sets the spot from <see cref="Describe"/>'s text; "" or text that does not read clears it.</summary>
    public void Restore(string text)
    {
        var parts = text.Split(' ');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length == 3 && float.TryParse(parts[0], inv, out var x) && float.TryParse(parts[1], inv, out var z) && float.TryParse(parts[2], inv, out var r))
            Set(new Vector3(x, 0, z), r);
        else Clear();
    }

    /// <summary>True when p lies inside the spot (measured on the ground).</summary>
    public bool Contains(Vector3 p) => Active && Flat(p - Centre).LengthSquared() < Radius * Radius;

    /// <summary>
    /// Moves p out to the spot's rim along the line from its centre (a point on the centre itself goes out along
    /// +x); returns false and leaves p as it is when it is outside already.
    /// </summary>
    public bool PushOut(ref Vector3 p, float margin = 0f)
    {
        if (!Contains(p)) return false;
        var away = Flat(p - Centre);
        var length = away.Length();
        away = length > 1e-4f ? away / length : Vector3.UnitX;
        var rim = Centre + away * (Radius + margin);
        p = new Vector3(rim.X, p.Y, rim.Z);
        return true;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
