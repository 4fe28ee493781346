namespace Throng.Game.Tests;

/// <summary>Tests that measure allocations or share process-wide pools run alone, so other tests cannot disturb the figures.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
