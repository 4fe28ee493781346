namespace Throng.Engine.Rendering;

/// <summary>
/// Seeds for the particle systems of one runtime, in the order they are made: a runtime's effects look the same
/// however many other runtimes (lab matches, tests) make particle systems meanwhile.
/// </summary>
sealed class ParticleSeeds
{
    int made;

    public static uint Next()
    {
        var n = Runtime.CurrentOrNull?.GetService<ParticleSeeds>() is { } seeds ? Interlocked.Increment(ref seeds.made) : 1;
        return (uint)n * 2654435761u | 1u;
    }
}
