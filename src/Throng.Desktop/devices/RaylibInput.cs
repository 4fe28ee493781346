using System.Numerics;
using Raylib_cs;
using Throng.Engine.Input;
using Throng.Engine.UI;

namespace Throng.Desktop;

/// <summary>
/// Copies the window's input into the engine once per frame: the mouse only to the event system (the widgets first,
/// then the world's drags), keys and gamepad to the input state the game reads, and the keys the widgets use to them.
/// </summary>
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
    readonly PointerEdges edges = new();
    readonly ButtonFeed buttons;
    // What a window poll clears, kept from the extra poll in the middle of a frame until the next frame reads it.
    const int KeySlots = 512;
    readonly bool[] keyPressed = new bool[KeySlots];
    readonly bool[] keyRepeat = new bool[KeySlots];
    Vector2 wheel;
    bool gamepadBack;

    /// <summary>
    /// Characters typed since the last feed. The window's character queue empties as it is read, so it is read once
    /// here and the widgets get the same characters from this list.
    /// </summary>
    public List<int> Typed => typed;

    /// <summary>Mouse wheel movement since the last feed.</summary>
    public Vector2 Wheel { get; private set; }

    /// <summary>The key went down since the last feed (also when it went up again before the feed).</summary>
    public bool KeyPressed(KeyboardKey key) => (uint)key < KeySlots && keyPressed[(int)key];

    /// <summary>The key went down, or repeated while held, since the last feed.</summary>
    public bool KeyPressedOrRepeated(KeyboardKey key) => KeyPressed(key) || ((uint)key < KeySlots && keyRepeat[(int)key]);

    /// <summary>The two key queries as delegates, made once so reading them allocates nothing per frame.</summary>
    internal readonly Func<KeyboardKey, bool> PressedQuery, RepeatQuery;

    /// <param name="buttonEvents">The button's changes one by one, where the display gives them; without it only the window's state reads count.</param>
    public RaylibInput(IButtonEvents? buttonEvents = null)
    {
        buttons = new ButtonFeed(buttonEvents);
        PressedQuery = KeyPressed;
        RepeatQuery = KeyPressedOrRepeated;
    }

    /// <summary>The gamepad's back button went down since the last feed.</summary>
    public bool GamepadBack { get; private set; }

    /// <summary>
    /// Reads the window's input once more in the middle of a frame. The window keeps only the button's state at each
    /// read, so a click shorter than a slow frame would leave no trace; reading between frames as well catches its
    /// press and release, and the device queue, where there is one, catches those that fall between two reads. The
    /// next feed hands them on in order. What the read clears (typed characters, key and wheel edges) is kept for
    /// the next feed.
    /// </summary>
    public void PollBetweenFrames()
    {
        KeepEdges();
        buttons.BeforeWindowRead();
        Raylib.PollInputEvents();
        SampleButton();
    }

    /// <summary>
    /// Waits out what is left of the frame (started at frameStart, a stopwatch timestamp), reading the input every few
    /// milliseconds, and ends on the frame's period: it sleeps to within a millisecond of it, then spins the rest.
    /// </summary>
    public void PollUntilFrameEnds(long frameStart, double frameSeconds)
    {
        double Left() => frameSeconds - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        for (var left = Left(); left > 0.0015; left = Left())
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left - 0.001, 0.008)));
            PollBetweenFrames();
        }
        while (Left() > 0) Thread.SpinWait(64);
    }

    /// <summary>
    /// Reads the window once more and hands everything since the last feed on: the mouse button's changes in order,
    /// then the pointer, to the event system; wheel, keys, typed characters and gamepad to the input state; then the
    /// wheel, the widgets' keys and the back button to the event system.
    /// </summary>
    public void Feed(InputState input, EventSystem events)
    {
        PollBetweenFrames();
        KeepEdges();
        edges.Deliver(events, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        Wheel = wheel;
        wheel = Vector2.Zero;
        GamepadBack = gamepadBack;
        gamepadBack = false;
        input.AddScroll(Wheel.Y);
        foreach (var (key, raylib) in Keys)
        {
            var down = Raylib.IsKeyDown(raylib);
            // A tap that began and ended within the frame still reaches the game as a press and a release.
            if (!down && KeyPressed(raylib)) input.SetKey(key, true);
            input.SetKey(key, down);
        }
        foreach (var c in typed)
            if (c <= char.MaxValue && !char.IsControl((char)c)) input.AddText((char)c);

        if (Raylib.IsGamepadAvailable(0))
        {
            // The window's y axis points down; the engine's stick y points away from the player.
            var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.SetSticks(DeadZone(left), DeadZone(right));
            input.SetKey(Key.GamepadSouth, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            input.SetKey(Key.GamepadEast, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight) || GamepadBack);
            input.SetKey(Key.GamepadWest, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft));
            input.SetKey(Key.GamepadNorth, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
            input.SetKey(Key.GamepadStart, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        }
        else input.SetSticks(Vector2.Zero, Vector2.Zero);
        Ui.RaylibUiInput.Pump(events, this);
    }

    /// <summary>Clears the edges the last feed handed on; the host calls it once the frame has read them.</summary>
    public void FrameRead()
    {
        typed.Clear();
        Array.Clear(keyPressed);
        Array.Clear(keyRepeat);
    }

    /// <summary>The button's changes at the window's last read, with where the pointer was.</summary>
    void SampleButton() =>
        buttons.AfterWindowRead(edges, Raylib.GetMousePosition(), Raylib.IsCursorOnScreen(),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));

    /// <summary>Keeps what the window's next read clears.</summary>
    void KeepEdges()
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Add(c);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < KeySlots) keyPressed[k] = true;
        foreach (var key in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(key)) keyRepeat[(int)key] = true;
        wheel += Raylib.GetMouseWheelMoveV();
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) gamepadBack = true;
    }

    /// <summary>Keys whose auto-repeat the widgets use (editing and moving in text fields).</summary>
    static readonly KeyboardKey[] RepeatKeys =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    /// <summary>Empties the window's queue of typed characters into the list.</summary>
    internal static void DrainTyped(List<int> into)
    {
        into.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Add(c);
    }

    static Vector2 DeadZone(Vector2 v) => v.LengthSquared() < 0.15f * 0.15f ? Vector2.Zero : v;
}
