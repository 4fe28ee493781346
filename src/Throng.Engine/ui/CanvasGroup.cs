namespace Throng.Engine.UI;

/// <summary>Fades and gates a subtree: alpha multiplies every graphic below, and raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignores groups higher up the hierarchy.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables on this object are interactable as far as groups are concerned.</summary>
    internal static bool GroupsAllowInteraction(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
