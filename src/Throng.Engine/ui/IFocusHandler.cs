namespace Throng.Engine.UI;

/// <summary>A widget that takes keyboard focus when pressed (input fields).</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
    void OnKeyDown(UiKey key, KeyModifiers modifiers);
    void OnTextInput(int codepoint);
}
