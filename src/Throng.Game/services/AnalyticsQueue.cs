namespace Throng.Game.Services;

/// <summary>The runtime's pending analytics events, first in first out; they outlive scene changes.</summary>
public sealed class AnalyticsQueue
{
    public readonly Queue<(string Name, KeyValuePair<string, object>[] Parameters)> Pending = new();
    /// <summary>Events delivered per name, for the run report.</summary>
    public readonly Dictionary<string, int> Delivered = [];
    /// <summary>The active component's debug setting: every delivered event is also logged.</summary>
    public bool Debug;
}
