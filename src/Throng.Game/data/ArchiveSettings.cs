using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>Per-runtime switches and paths of the archive tables.</summary>
sealed class ArchiveSettings : Singleton<ArchiveSettings>
{
    public readonly Dictionary<Type, bool> AutoWrite = [];
    public readonly Dictionary<Type, string> Paths = [];
}
