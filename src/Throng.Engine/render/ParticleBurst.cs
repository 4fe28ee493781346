namespace Throng.Engine.Rendering;

/// <summary>A timed emission of a number of particles.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
