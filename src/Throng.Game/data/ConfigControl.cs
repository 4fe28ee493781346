using Throng.Game.Crowd;
using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>Lazy holder of the designer tables; each is loaded once, without copying packaged tables out.</summary>
public sealed class ConfigControl : SingletonMono<ConfigControl>
{
    LevelConfig? levelConf;
    SkinConfig? skinConf;
    NameConfig? nameConf;

    public LevelConfig LevelConf => levelConf ??= Load<LevelConfig>();

    public SkinConfig SkinConf => skinConf ??= LoadSkins();

    /// <summary>
    /// The skin table, checked for use: one that is valid JSON but cannot dress a match (fewer skins than
    /// crowds, bodies the game does not have) is logged and the packaged skins are used instead.
    /// </summary>
    static SkinConfig LoadSkins()
    {
        var table = Load<SkinConfig>();
        var config = GameConfig.Instance;
        IReadOnlyCollection<int>? bodies = config is { ResCfg.Count: > 0 } ? config.ResCfg.Keys.ToList() : null;
        var crowds = GameConfig.Current.robotNum + 1;
        if (table.Problem(bodies, crowds) is not { } problem) return table;
        var packaged = BaseArchive<SkinConfig>.LoadPackagedArchive(nameof(SkinConfig));
        if (packaged is null || ReferenceEquals(packaged, table) || packaged.Problem(bodies, crowds) is { } also && also == problem)
        {
            Log.Error($"The skin table cannot dress a match ({problem}); using it as it is.", "config");
            return table;
        }
        Log.Error($"The writable skin table cannot dress a match ({problem}); using the packaged skins.", "config");
        return packaged;
    }

    /// <summary>The robots' name table.</summary>
    public NameConfig NameConf => nameConf ??= Load<NameConfig>();

    static T Load<T>() where T : BaseArchive<T>, new()
    {
        BaseArchive<T>.SetAutoWriteSingle(false);
        return BaseArchive<T>.LoadArchiveJson();
    }
}
