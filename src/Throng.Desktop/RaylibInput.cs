using System.Numerics;
using Raylib_cs;
using Throng.Engine.Input;

namespace Throng.Desktop;

/// <summary>Copies mouse, keyboard and gamepad state from the window into the engine's input state once per frame.</summary>
sealed class RaylibInput
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Insert, KeyboardKey.Insert), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return [.. map];
    }

    readonly List<int> typed = [];

    /// <summary>
    /// Characters typed since the last feed. The window's character queue empties as it is read, so it is read once
    /// here and the widgets get the same characters from this list.
    /// </summary>
    public List<int> Typed => typed;

    public void Feed(InputState input, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        input.SetPointerPosition(new Vector2(mouse.X, screenHeight - mouse.Y));
        input.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left));
        input.AddScroll(Raylib.GetMouseWheelMove());
        foreach (var (key, raylib) in Keys) input.SetKey(key, Raylib.IsKeyDown(raylib));
        DrainTyped(typed);
        foreach (var c in typed)
            if (c <= char.MaxValue && !char.IsControl((char)c)) input.AddText((char)c);

        if (Raylib.IsGamepadAvailable(0))
        {
            // The window's y axis points down; the engine's stick y points away from the player.
            var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.SetSticks(DeadZone(left), DeadZone(right));
            input.SetKey(Key.GamepadSouth, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            input.SetKey(Key.GamepadEast, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
            input.SetKey(Key.GamepadWest, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft));
            input.SetKey(Key.GamepadNorth, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
            input.SetKey(Key.GamepadStart, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        }
        else input.SetSticks(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Empties the window's queue of typed characters into the list.</summary>
    internal static void DrainTyped(List<int> into)
    {
        into.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Add(c);
    }

    static Vector2 DeadZone(Vector2 v) => v.LengthSquared() < 0.15f * 0.15f ? Vector2.Zero : v;
}
