using System.Numerics;

namespace Throng.Net;

/// <summary>
/// One seat's steering for one frame as it crosses the network: two flags and the ground direction as an angle in
/// 14 bits (about 0.02 degrees). Every peer, the one that steered included, applies the value that came back in the
/// frame's bundle, never its own raw input: only then do all peers step the same numbers.
/// </summary>
public readonly struct SteeringInput : IEquatable<SteeringInput>
{
    /// <summary>Steps of a full turn: angles run from 0 (toward +x) to AngleSteps - 1, counterclockwise toward +z.</summary>
    public const int AngleSteps = 1 << 14;

    const ushort InputtingBit = 1 << 14, SteeredBit = 1 << 15, AngleMask = AngleSteps - 1;

    // Bits 0-13 the angle, bit 14 inputting, bit 15 steered: the exact form on the wire.
    readonly ushort packed;

    SteeringInput(ushort packed) => this.packed = packed;

    /// <param name="angle">Wrapped into 0..AngleSteps-1; kept only when steered, so equal inputs are equal bits.</param>
    public SteeringInput(bool inputting, bool steered, int angle)
    {
        packed = (ushort)((inputting ? InputtingBit : 0) | (steered ? SteeredBit | (angle & AngleMask) : 0));
    }

    /// <summary>No input: what frames before the first input delay and seats played by the robot carry.</summary>
    public static SteeringInput Neutral => default;

    public bool Inputting => (packed & InputtingBit) != 0;
    public bool Steered => (packed & SteeredBit) != 0;
    public int Angle => packed & AngleMask;

    /// <summary>The unit ground direction (x, 0, z) of <see cref="Angle"/> when steered, zero otherwise.</summary>
    /// <remarks>Computed in double precision and rounded to float, so peers on different machines agree.</remarks>
    public Vector3 Direction
    {
        get
        {
            if (!Steered) return Vector3.Zero;
            var radians = Angle * (2 * Math.PI / AngleSteps);
            return new Vector3((float)Math.Cos(radians), 0, (float)Math.Sin(radians));
        }
    }

    /// <summary>The nearest representable input; a zero direction counts as angle 0.</summary>
    public static SteeringInput Quantise(bool inputting, bool steered, Vector3 direction)
    {
        var angle = 0;
        if (steered && (direction.X != 0 || direction.Z != 0))
        {
            var turns = Math.Atan2(direction.Z, direction.X) / (2 * Math.PI);
            angle = (int)Math.Round(turns * AngleSteps);
        }
        return new SteeringInput(inputting, steered, angle);
    }

    /// <summary>The values the game applies for this input.</summary>
    public void Dequantise(out bool inputting, out bool steered, out Vector3 direction)
    {
        inputting = Inputting;
        steered = Steered;
        direction = Direction;
    }

    internal ushort Packed => packed;

    internal static SteeringInput FromPacked(ushort packed) => new(packed);

    public bool Equals(SteeringInput other) => packed == other.packed;
    public override bool Equals(object? obj) => obj is SteeringInput other && Equals(other);
    public override int GetHashCode() => packed;
    public static bool operator ==(SteeringInput a, SteeringInput b) => a.packed == b.packed;
    public static bool operator !=(SteeringInput a, SteeringInput b) => a.packed != b.packed;
    public override string ToString() => Steered ? $"steered {Angle}{(Inputting ? " inputting" : "")}" : Inputting ? "inputting" : "neutral";
}
