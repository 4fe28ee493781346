using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>Short self-dismissing messages: every open with a message makes its own item, which fades on its own timer.</summary>
public sealed class UIAlertPanel : BasePanel
{
    /// <summary>Inactive template item; copies are made next to it.</summary>
    public UIAlertItem? obj_item;
    /// <summary>Sorting order of the panel's own canvas, above ordinary panels.</summary>
    public int sortingOrder = 100;

    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = sortingOrder;
        }
    }

    public override void OnOpenPanel(object[] obj)
    {
        base.OnOpenPanel(obj);
        if (obj.Length == 0 || obj_item is null) return;
        var template = obj_item.SceneObject;
        var copy = SceneObject.Instantiate(template, template.Transform.Parent!);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(true);
        copy.GetComponent<UIAlertItem>()!.SetValue(obj[0]?.ToString() ?? "");
    }
}
