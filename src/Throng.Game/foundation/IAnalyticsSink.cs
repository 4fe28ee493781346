namespace Throng.Game.Foundation;

/// <summary>Where analytics events go: one named event with its parameters.</summary>
public interface IAnalyticsSink
{
    void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
