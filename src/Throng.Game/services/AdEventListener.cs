/*
 * Sends one report per appearance of the button: while pending is set, LateUpdate reports in the
 * first frame the button is usable and clears the flag. Enabling, a resume or the button becoming
 * unavailable sets it again.
 */
using Throng.Engine.Sdk;
using Throng.Engine.UI;

namespace Throng.Game.Services;

/// <summary>Reports a rewarded-ad button to the network each time it becomes available on screen.</summary>
public sealed class AdEventListener : Behaviour, ILateUpdatable
{
    public string key = "";
    public Button? adBtn;
    public SceneObject? append;
    string? scenePortal;
    string? subPortal;
    bool pending;

    protected override void Awake()
    {
        // "gi_speed_home" gives "HomePanel speed", so two parts; a one-word or empty portal leaves
        // scenePortal null, which keeps LateUpdate from reporting.
        var parts = AD.Instance?.GetScenePortal(key).Split(' ') ?? [];
        if (parts.Length == 2) (scenePortal, subPortal) = (parts[0], parts[1]);
    }

    protected override void OnEnable()
    {
        pending = true;
        Runtime.Current.GetService<Throng.Engine.Rendering.Display>().Resumed += OnResumed;
    }

    protected override void OnDisable() => Runtime.Current.GetService<Throng.Engine.Rendering.Display>().Resumed -= OnResumed;

    // Back from a pause the button counts as newly seen.
    void OnResumed() => pending = true;

    public void LateUpdate()
    {
        var available = adBtn is not null && adBtn.Interactable && adBtn.IsActiveAndEnabled && (append is null || append.ActiveInHierarchy);
        if (pending)
        {
            // Returning with pending still set defers the report until the button is available.
            if (!available || scenePortal is null) return;
            pending = false;
            Runtime.Current.GetService<AdNetwork>().Report($"badge {scenePortal} {subPortal}");
        }
        else if (!available)
        {
            pending = true;
        }
    }
}
