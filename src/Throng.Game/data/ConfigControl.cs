using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>Lazy holder of the designer tables; each is loaded once, without copying packaged tables out.</summary>
public sealed class ConfigControl : SingletonMono<ConfigControl>
{
    LevelConfig? levelConf;
    SkinConfig? skinConf;
    NameConfig? nameConf;

    public LevelConfig LevelConf => levelConf ??= Load<LevelConfig>();

    public SkinConfig SkinConf => skinConf ??= Load<SkinConfig>();

    /// <summary>The robots' name table.</summary>
    public NameConfig NameConf => nameConf ??= Load<NameConfig>();

    static T Load<T>() where T : BaseArchive<T>, new()
    {
        BaseArchive<T>.SetAutoWriteSingle(false);
        return BaseArchive<T>.LoadArchiveJson();
    }
}
