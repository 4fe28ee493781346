using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;

namespace Throng.Game.Foundation;

/// <summary>Opens a panel by name; the start-up component calls it before the screens may exist.</summary>
public interface IPanelOpener
{
    void Open(PanelName panel, object[] args);
}

/// <summary>The crowd effects: flashes and numbers where people join, the crown over the first-ranked leader.</summary>
public interface ICrowdEffects
{
    /// <summary>The flash on a person who has just joined a crowd, bound to the body's node, in the crowd's colour.</summary>
    void Infect(Transform body, Vector4 colour);
    /// <summary>The number effect left where a person joined a crowd.</summary>
    void Number(Transform at, Vector4 colour);
    /// <summary>The number effect over a leader that gained people at once (a kill reward, bought people).</summary>
    void LeaderNumber(Transform leader, Vector4 colour);
    /// <summary>The same, showing how many people were gained.</summary>
    void LeaderNumber(Transform leader, Vector4 colour, int gained) => LeaderNumber(leader, colour);
    /// <summary>The crown template shown over the first-ranked leader; null shows none.</summary>
    SceneObject? CrownTemplate();
}

/// <summary>The labels over other crowds in a match, driven by the in-match panel.</summary>
public interface IGuidePosts
{
    /// <summary>Every competitor exists: build one label per competitor.</summary>
    void Init();
    /// <summary>Once per frame while the in-match panel is open.</summary>
    void Step();
    /// <summary>The in-match panel closed: remove the labels.</summary>
    void Destroy();
}

/// <summary>
/// The flying-coin volley from a point to the coin counter; the flight brings the counter to the new total (it
/// rolls when the coins land). Without a flight the default shows the total at once.
/// </summary>
public interface ICoinFlight
{
    void Fly(Vector3 from, Text? counter);
}

/// <summary>When the free wheel spin is ready again.</summary>
public interface IWheelClock
{
    /// <summary>Seconds until the next free spin; 0 or less when it is available.</summary>
    int SecondsToNextFreeSpin();
}

/// <summary>Feedback for a contact of the player's crowd; sound and vibration each have their own.</summary>
public interface IContactFeedback
{
    void OnContact();
}

/// <summary>Where analytics events go: one named event with its parameters.</summary>
public interface IAnalyticsSink
{
    void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>The start-up bookkeeping's usage-time reports, in whole minutes.</summary>
public interface IUsageEvents
{
    /// <summary>Same-day start: the stored usage time.</summary>
    void ProOnceLife(int minutes);
    /// <summary>First start of a new day: yesterday's usage time.</summary>
    void ProDailyLife(int minutes);
}

/// <summary>
/// The providers one part of the game calls and another builds, one set per runtime. Each starts as a
/// do-nothing default, so callers never test for null and parallel runtimes never see each other's.
/// </summary>
public sealed class GameProviders
{
    public IPanelOpener Panels { get; set; } = Nothing.Instance;
    public ICrowdEffects Effects { get; set; } = Nothing.Instance;
    public IGuidePosts GuidePosts { get; set; } = Nothing.Instance;
    public ICoinFlight CoinFlight { get; set; } = Nothing.Instance;
    public IWheelClock WheelClock { get; set; } = Nothing.Instance;
    public IContactFeedback ContactSound { get; set; } = Nothing.Instance;
    public IContactFeedback ContactVibration { get; set; } = Nothing.Instance;
    public IAnalyticsSink Analytics { get; set; } = Nothing.Instance;
    public IUsageEvents Usage { get; set; } = Nothing.Instance;

    /// <summary>The providers of the calling thread's runtime.</summary>
    public static GameProviders Current => Runtime.Current.GetService<GameProviders>();

    /// <summary>The providers of the calling thread's runtime, or the defaults where there is none.</summary>
    public static GameProviders CurrentOrDefault => Runtime.CurrentOrNull?.GetService<GameProviders>() ?? Defaults;

    static readonly GameProviders Defaults = new();

    sealed class Nothing : IPanelOpener, ICrowdEffects, IGuidePosts, ICoinFlight, IWheelClock, IContactFeedback, IAnalyticsSink, IUsageEvents
    {
        public static readonly Nothing Instance = new();
        public void Open(PanelName panel, object[] args) { }
        public void Infect(Transform body, Vector4 colour) { }
        public void Number(Transform at, Vector4 colour) { }
        public void LeaderNumber(Transform leader, Vector4 colour) { }
        public SceneObject? CrownTemplate() => null;
        public void Init() { }
        public void Step() { }
        public void Destroy() { }
        public void Fly(Vector3 from, Text? counter)
        {
            if (counter is not null) counter.Value = Data.PlayerData.Instance.GetGoldNum().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        public int SecondsToNextFreeSpin() => 0;
        public void OnContact() { }
        public void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
        public void ProOnceLife(int minutes) { }
        public void ProDailyLife(int minutes) { }
    }
}
