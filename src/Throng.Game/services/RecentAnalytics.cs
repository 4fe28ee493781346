namespace Throng.Game.Services;

/// <summary>The last analytics events raised in one runtime (bounded), for reports and tests.</summary>
public sealed class RecentAnalytics
{
    public const int Capacity = 512;
    public readonly List<(string Name, KeyValuePair<string, object>[] Parameters)> Events = [];

    public void Add(string name, KeyValuePair<string, object>[] parameters)
    {
        if (Events.Count >= Capacity) Events.RemoveAt(0);
        Events.Add((name, parameters));
    }
}
