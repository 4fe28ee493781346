using Throng.Engine.UI;

namespace Throng.Game.Match;

/// <summary>One competitor's floating label: crowd size, name in its colour, the player's level, and an arrow.</summary>
public sealed class GuidePostElement : Behaviour
{
    public RectTransform? forwardParent;
    public RectTransform? forward;
    public Text? num;
    public Text? name;
    public Text? level;
    public Image? backGround;
    public Image? img_forward;
    public SceneObject? obj_level;
    /// <summary>The name's own backing, dark or light so the name in its colour stays readable.</summary>
    public Image? nameBacking;
    /// <summary>Shown while this crowd is bigger than the player's and heads for it.</summary>
    public SceneObject? obj_danger;
    internal Color arrowColor;
    internal int shownScore = -1, shownLevel = -1;
    internal string? shownName;
}
