/*
 * States by which Selectable picks its tint; Normal is zero.
 */
namespace Throng.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
