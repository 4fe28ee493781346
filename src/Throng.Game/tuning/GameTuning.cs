using System.Reflection;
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

    /// <summary>SHA-256 of the text the values were read from; empty for values made in code.</summary>
    public string TextHash { get; init; } = "";

    /// <summary>The sections of the tuning file, in order: the described properties above.</summary>
    public static IReadOnlyList<PropertyInfo> Sections { get; } =
        [.. typeof(GameTuning).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetCustomAttribute<DescAttribute>() is not null)];

    /// <summary>Sections a file must hold: no match can be played from the initial values of the match's values.</summary>
    public static IReadOnlyList<string> RequiredSections { get; } = [nameof(GameConfig)];

    /// <summary>
    /// Reads the tuning file at the resource path or file path. A file that is missing or refused is logged in one
    /// line and gives the initial values, from which no match is prepared.
    /// </summary>
    public static GameTuning Load(string path = TuningLoader.DefaultPath)
    {
        if (TuningLoader.TryLoad(path, out var problem) is { } tuning) return tuning;
        Log.Error($"Tuning refused: {problem}", "tuning");
        return new GameTuning();
    }
}
