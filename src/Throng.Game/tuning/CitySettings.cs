/*
 * Carries the numbers a city layout is built from: ground, street grid, building heights, parks
 * and empty lots. Each property has a default and is init-only, so a changed city needs a new
 * record, for instance through a with expression.
 */
namespace Throng.Game.Content;

/// <summary>Designer values of the city (the tuning file's "City" section).</summary>
public sealed record CitySettings
{
    [Desc("Seed of the building layout."), Range(int.MinValue, int.MaxValue)] public int seed { get; init; } = 7;
    [Desc("Side of the square ground, units."), Range(40, 1000)] public float groundSize { get; init; } = 200;
    [Desc("Width of every street, units."), Range(1, 100)] public float streetWidth { get; init; } = 10;
    [Desc("Blocks along each side of the street grid."), Range(1, 12)] public int blocksPerSide { get; init; } = 5;
    [Desc("Lowest building height."), Range(0.5, 200)] public float minHeight { get; init; } = 4;
    [Desc("Highest building height."), Range(0.5, 200)] public float maxHeight { get; init; } = 22;
    /// <summary>
    /// With the defaults, heights from 4 to 22 fall on both sides of 12.
    /// </summary>
    [Desc("Buildings at least this tall go on the tall occluder layer (10), lower ones on layer 9."), Range(0, 200)] public float tallHeight { get; init; } = 12;
    [Desc("Clearance kept between walkable ground and building walls."), Range(0.1, 5)] public float agentRadius { get; init; } = 0.5f;
    /// <summary>
    /// Indices start at 0: 5 blocks per side give 25 blocks, 0 to 24, while 143 is the last index
    /// of the largest grid, 12 by 12.
    /// </summary>
    [Desc("Blocks laid out as parks: every park is a spawner of neutral people."), Range(0, 143)] public int[] parkBlocks { get; init; } = [6, 12, 18];
    [Desc("Chance that a lot of a built block stays empty."), Range(0, 1)] public float emptyLotChance { get; init; } = 0.3f;
    [Desc("Most neutral people alive per spawner."), Range(0, 1000)] public int spawnerMaxNum { get; init; } = 10;
}
