/*
 * Checks that SteeringInput rounds a direction to a whole angle step and back without drifting,
 * and drops the direction when unsteered.
 */
using System.Numerics;
using Throng.Net;

namespace Throng.Net.Tests;

public class SteeringInputTests
{
    /// <summary>
    /// Angles run from +X toward +Z, 4096 steps per quarter turn. The last row lies at about 306.87
    /// degrees, and 306.87 / 360 * 16384 gives 13966.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 4096)]
    [InlineData(-1, 0, 8192)]
    [InlineData(0, -1, 12288)]
    [InlineData(0.6, -0.8, 13966)]
    public void QuantiseKeepsTheDirectionWithinAStep(float x, float z, int angle)
    {
        var direction = Vector3.Normalize(new Vector3(x, 0, z));
        var q = SteeringInput.Quantise(true, true, direction);
        Assert.Equal(angle, q.Angle);
        q.Dequantise(out var inputting, out var steered, out var back);
        Assert.True(inputting && steered);
        // One step in radians bounds the distance between the two unit vectors.
        Assert.True(Vector3.Distance(direction, back) < 2 * Math.PI / SteeringInput.AngleSteps, $"{direction} came back as {back}");
        // Quantising what came back gives the same input: the value is stable on every peer.
        Assert.Equal(q, SteeringInput.Quantise(true, true, back));
    }

    [Fact]
    public void UnsteeredInputsCarryNoDirection()
    {
        // Opposing axes must vanish, leaving only the inputting flag to tell the result from
        // Neutral.
        var a = SteeringInput.Quantise(true, false, Vector3.UnitX);
        var b = SteeringInput.Quantise(true, false, Vector3.UnitZ);
        Assert.Equal(a, b);
        Assert.Equal(Vector3.Zero, a.Direction);
        Assert.NotEqual(SteeringInput.Neutral, a);
        Assert.Equal(SteeringInput.Neutral, SteeringInput.Quantise(false, false, Vector3.UnitX));
    }
}
