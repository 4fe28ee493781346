using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// A short text floating in the world at its object's position, drawn facing the screen over the 3D picture
/// (numbers over crowds). Its height is in world units, so it shrinks with distance like the bodies do; an
/// outline keeps it readable on any ground. Enabled texts on active objects are listed in <see cref="WorldTextList"/>.
/// </summary>
public sealed class WorldText : Behaviour, ISlotted
{
    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Set when shown, not per frame: the window draws whatever string it holds.</summary>
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(0.05f, 0.05f, 0.08f, 1f);
    /// <summary>Height of a capital letter in world units.</summary>
    public float Height { get; set; } = 1f;
    /// <summary>Offset in world units added to the object's position.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 WorldPosition => Transform.Position + Offset;

    protected internal override void OnEnable() => Runtime.Current.GetService<WorldTextList>().Add(this);
    protected internal override void OnDisable() => Runtime.Current.GetService<WorldTextList>().Remove(this);
}
