using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Content;

/// <summary>
/// Every designer value of a match, one readonly record per section of the tuning file, loaded once when the
/// match is set up and handed to the components that read them: <see cref="Crowd.GameConfig.Use"/>, the match
/// controller's <see cref="Match.GameScene.tuning"/>, <see cref="Match.CameraControl.Use"/>, the city scene and
/// contagion's <see cref="Crowd.InfectiousSystem.settings"/>. Values read again later are handed over the same way.
/// </summary>
public sealed record GameTuning
{
    [Desc("The match's tuning values.")] public GameConfigTuning GameConfig { get; init; } = new();
    [Desc("The match controller's values.")] public GameSceneTuning GameScene { get; init; } = new();
    [Desc("The follow camera's starting values.")] public CameraTuning CameraControl { get; init; } = new();
    [Desc("The city's layout.")] public CitySettings City { get; init; } = new();
    [Desc("The crowd simulation's values beside the match's.")] public CrowdSettings Crowd { get; init; } = new();

    /// <summary>Reads the tuning file at the resource path; what is missing or wrong is logged and keeps its initial value.</summary>
    public static GameTuning Load(string path = TuningLoader.DefaultPath)
    {
        using var doc = TuningLoader.Read(path);
        return new GameTuning
        {
            GameConfig = TuningLoader.Section<GameConfigTuning>(doc, nameof(GameConfig)),
            GameScene = TuningLoader.Section<GameSceneTuning>(doc, nameof(GameScene)),
            CameraControl = TuningLoader.Section<CameraTuning>(doc, nameof(CameraControl)),
            City = TuningLoader.Section<CitySettings>(doc, nameof(City)),
            Crowd = TuningLoader.Section<CrowdSettings>(doc, nameof(Crowd), optional: true),
        };
    }
}
