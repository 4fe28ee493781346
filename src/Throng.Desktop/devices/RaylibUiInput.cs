using System.Numerics;
using Raylib_cs;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>Feeds the event system from Raylib's mouse, wheel and keyboard once per frame (pointer 0 is the mouse).</summary>
public sealed class RaylibUiInput
{
    static readonly (KeyboardKey Key, UiKey Ui)[] Keys =
    [
        (KeyboardKey.Backspace, UiKey.Backspace), (KeyboardKey.Delete, UiKey.Delete), (KeyboardKey.Left, UiKey.Left),
        (KeyboardKey.Right, UiKey.Right), (KeyboardKey.Up, UiKey.Up), (KeyboardKey.Down, UiKey.Down),
        (KeyboardKey.Home, UiKey.Home), (KeyboardKey.End, UiKey.End), (KeyboardKey.Enter, UiKey.Enter),
        (KeyboardKey.KpEnter, UiKey.Enter), (KeyboardKey.Escape, UiKey.Escape), (KeyboardKey.Tab, UiKey.Tab),
        (KeyboardKey.A, UiKey.A), (KeyboardKey.C, UiKey.C), (KeyboardKey.V, UiKey.V), (KeyboardKey.X, UiKey.X),
    ];

    Vector2 last = new(float.NaN);
    readonly List<int> typed = [];

    public void Pump(EventSystem events)
    {
        RaylibInput.DrainTyped(typed);
        Pump(events, typed);
    }

    /// <summary>Feeds the event system with characters the caller already took from the window's queue.</summary>
    internal void Pump(EventSystem events, List<int> typedChars)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse != last)
        {
            events.PointerMove(0, mouse);
            last = mouse;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) events.PointerDown(0, mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) events.PointerUp(0, mouse);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.Scroll(wheel);
        Keyboard(events, typedChars, WindowPressed, WindowRepeated);
        // The gamepad's B button is the back key, as Escape is.
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) events.Back();
    }

    /// <summary>
    /// Feeds the event system with the keys, wheel and characters the window input kept since the last frame; its
    /// feed has already handed the pointer on.
    /// </summary>
    internal static void Pump(EventSystem events, RaylibInput frame)
    {
        if (frame.Wheel != Vector2.Zero) events.Scroll(frame.Wheel);
        Keyboard(events, frame.Typed, frame.PressedQuery, frame.RepeatQuery);
        if (frame.GamepadBack) events.Back();
    }

    static readonly Func<KeyboardKey, bool> WindowPressed = k => Raylib.IsKeyPressed(k), WindowRepeated = k => Raylib.IsKeyPressedRepeat(k);

    static void Keyboard(EventSystem events, List<int> typedChars, Func<KeyboardKey, bool> pressed, Func<KeyboardKey, bool> pressedOrRepeated)
    {
        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) modifiers |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) modifiers |= KeyModifiers.Control;
        foreach (var (key, ui) in Keys)
        {
            // Letter keys only matter as shortcuts; typed letters arrive as characters.
            if (ui is UiKey.A or UiKey.C or UiKey.V or UiKey.X && (modifiers & KeyModifiers.Control) == 0) continue;
            if (pressed(key) || pressedOrRepeated(key)) events.KeyDown(ui, modifiers);
        }
        if ((modifiers & KeyModifiers.Control) == 0)
            foreach (var c in typedChars) events.TextInput(c);
    }
}
