using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>Per-runtime record maps of every record class.</summary>
sealed class RecordMaps : Singleton<RecordMaps>
{
    public readonly Dictionary<Type, object> Maps = [];
}
