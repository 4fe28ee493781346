/*
 * Combinable bits, tested with a mask by InputField.OnKeyDown.
 */
namespace Throng.Engine.UI;

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2 }
