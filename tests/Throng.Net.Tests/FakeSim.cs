using System.Numerics;
using Throng.Net;

namespace Throng.Net.Tests;

/// <summary>
/// A small deterministic match: each seat's crowd moves by its steering, and a crowd that comes close to another
/// is pushed away from it, so a difference in one seat's input spreads to the others' positions.
/// </summary>
public sealed class FakeSim(int seats)
{
    const float Dt = 1f / 30;
    readonly Vector2[] position = Enumerable.Range(0, seats).Select(s => new Vector2(s * 3f, 0)).ToArray();

    public int Seats => seats;

    public void Step(ReadOnlySpan<SteeringInput> inputs, ReadOnlySpan<bool> robot, int frame)
    {
        for (var s = 0; s < seats; s++)
        {
            var d = robot[s] ? RobotDirection(s, frame) : inputs[s].Direction;
            var speed = inputs[s].Inputting ? 6f : 4f;
            position[s] += new Vector2(d.X, d.Z) * speed * Dt;
        }
        for (var a = 0; a < seats; a++)
            for (var b = a + 1; b < seats; b++)
            {
                var gap = position[b] - position[a];
                var distance = gap.Length();
                if (distance is <= 0 or > 2) continue;
                var push = gap / distance * (2 - distance) * 0.5f;
                position[a] -= push;
                position[b] += push;
            }
    }

    /// <summary>A nudge from outside the inputs: what a desynchronised peer would show.</summary>
    public void Nudge(int seat) => position[seat] += new Vector2(0.001f, 0);

    public ulong Checksum()
    {
        var hash = 14695981039346656037UL;
        foreach (var p in position)
        {
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
        }
        return hash;
    }

    // The robot's steering depends on the frame only, so a takeover applied at different frames shows.
    static Vector3 RobotDirection(int seat, int frame)
    {
        var angle = (frame * 7 + seat * 1000) % SteeringInput.AngleSteps;
        return new SteeringInput(false, true, angle).Direction;
    }
}
