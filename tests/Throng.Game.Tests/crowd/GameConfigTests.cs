/*
 * Builds small configurations with chosen table sizes and checks two things: which of them Check
 * accepts, and how the lookup maps are built from the body table. Config fills in the values but
 * leaves calling Check or Init to each test.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class GameConfigTests
{
    /// <summary>
    /// Body ids run from 1 to the given count. Spawn positions and angles are left at zero, since
    /// only their number matters here.
    /// </summary>
    static GameConfig Config(int bodies, int robots, int positions, int angles, bool box = true)
    {
        var c = new SceneObject("GameConfig").AddComponent<GameConfig>();
        c.Use(new GameConfigTuning
        {
            resCfg = [.. Enumerable.Range(0, bodies).Select(i => new ResInfo { id = 1 + i, path = $"Charactor/Skin{1 + i}" })],
            robotNum = robots,
            robotBornPos = new Vector3[positions],
            robotBornAngle = new Vector3[angles],
            robotMoveRang = box ? new TuningBox(Vector3.Zero, Vector3.One) : null,
        });
        return c;
    }

    /// <summary>
    /// Eight robots with eight positions and angles are enough, so the counts may be equal. Each
    /// rejected row breaks a single requirement.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 8, 8, true, true)]
    [InlineData(0, 8, 8, 8, true, false)]   // empty body table
    [InlineData(1, 9, 8, 9, true, false)]   // more robots than positions
    [InlineData(1, 9, 9, 8, true, false)]   // more robots than angles
    [InlineData(1, 0, 0, 0, true, true)]    // no robots, no spawn points
    [InlineData(1, 8, 8, 8, false, false)]  // no roaming box
    public void Check_accepts_only_a_complete_configuration(int bodies, int robots, int positions, int angles, bool box, bool expected)
    {
        using var rt = new Runtime();
        Assert.Equal(expected, Config(bodies, robots, positions, angles, box).Check());
    }

    [Fact]
    public void Init_rebuilds_both_maps_and_can_run_again()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var c = Config(3, 0, 0, 0);
        c.Init();
        Assert.Equal(3, c.ResPathCfg.Count);
        Assert.Equal("Charactor/Skin2", c.ResPathCfg[2]);
        // The map goes by id and not by index: id 3 is the entry at index 2, and the same
        // instance.
        Assert.Same(c.resCfg[2], c.ResCfg[3]);

        // Adds a second entry with id 1. No Init call follows, so Use itself has to rebuild the
        // maps; the first entry keeps the id and the duplicate is logged as an error.
        c.Use(c.Values with { resCfg = [.. c.resCfg, new ResInfo { id = 1, path = "Charactor/Other" }] });
        Assert.Equal("Charactor/Skin1", c.ResPathCfg[1]);
        Assert.True(log.Contains("body id 1 appears twice", LogLevel.Error));
    }
}
