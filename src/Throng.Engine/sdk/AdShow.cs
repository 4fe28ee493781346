using Throng.Engine.UI;

namespace Throng.Engine.Sdk;

/// <summary>One ad on screen. <see cref="Close"/> ends it: a rewarded ad earns its reward only when its countdown ran out.</summary>
public sealed class AdShow
{
    readonly AdNetwork network;

    internal AdShow(AdNetwork network, AdUnitKind kind, string unitId, string placement, float seconds, Action<bool> callback)
    {
        this.network = network;
        Kind = kind;
        UnitId = unitId;
        Placement = placement;
        Remaining = seconds;
        Callback = callback;
    }

    public AdUnitKind Kind { get; }
    public string UnitId { get; }
    public string Placement { get; }
    /// <summary>Seconds left before the reward is earned (rewarded) or the ad may be closed (interstitial).</summary>
    public float Remaining { get; internal set; }
    public bool Finished => Remaining <= 0f;
    /// <summary>The close button of the overlay, for input feeders.</summary>
    public RectTransform? CloseButton => Overlay?.Transform.Find("Close")?.SceneObject.GetComponent<RectTransform>();
    internal Action<bool> Callback { get; }
    internal SceneObject? Overlay { get; set; }
    internal Text? CountdownText { get; set; }
    internal Text? CloseText { get; set; }

    /// <summary>Closes the ad. An interstitial closed early is still reported as shown.</summary>
    public void Close() => network.Finish(this, Kind == AdUnitKind.Interstitial || Finished);

    int shownSeconds = -1;

    internal void UpdateOverlay()
    {
        // The texts change once a second, not every frame. An interstitial may be skipped at any time, so its
        // countdown says when it ends, not when it may be closed.
        var seconds = Finished ? 0 : (int)MathF.Ceiling(Remaining);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        if (CountdownText is not null)
            CountdownText.Value = Finished
                ? (Kind == AdUnitKind.Reward ? "Reward earned!" : "")
                : (Kind == AdUnitKind.Reward ? $"Reward in {MathF.Ceiling(Remaining):0} s" : $"Ends in {MathF.Ceiling(Remaining):0} s");
        if (CloseText is not null) CloseText.Value = Finished ? "Close  ✕" : "Skip  ✕";
    }
}
