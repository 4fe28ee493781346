using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;

namespace Throng.Game.Foundation;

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
