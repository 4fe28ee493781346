using System.Numerics;

namespace Throng.Engine.Input;

/// <summary>
/// What the player did on the keyboard and gamepad, frame by frame. A host (the window, or a test's
/// <see cref="InputFeeder"/>) writes the raw device state at any time; at the start of each frame the state is
/// latched, so pressed/released edges last exactly one frame and a press and release within one host frame are both
/// seen. The pointer is not here: it goes only to the event system, which hands the widgets their presses and the
/// world the drags no widget takes.
/// </summary>
public sealed class InputState : IRuntimeService
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // Written by the host between frames.
    float rawScroll;
    Vector2 rawLeftStick;
    Vector2 rawRightStick;
    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] rawKeyPressed = new bool[KeyCount];
    readonly bool[] rawKeyReleased = new bool[KeyCount];
    readonly char[] rawText = new char[64];
    int rawTextCount;

    // Latched for the current frame.
    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] keyDown = new bool[KeyCount];
    readonly bool[] keyUp = new bool[KeyCount];
    readonly char[] text = new char[64];
    bool attached;

    public float ScrollDelta { get; private set; }
    /// <summary>Left stick, each axis in −1..1, +y up (pushing the stick away from the player).</summary>
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public ReadOnlySpan<char> TypedText => text.AsSpan(0, TextCount);
    int TextCount { get; set; }
    /// <summary>The back key (Escape, or the gamepad's east button) went down this frame.</summary>
    public bool BackPressed => keyDown[(int)Key.Escape] || keyDown[(int)Key.GamepadEast];
    /// <summary>Frame count of the last latch; the window uses it to see that a frame consumed the input.</summary>
    public int LatchedFrames { get; private set; }

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keyDown[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];

    // ---- Host side -------------------------------------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (rawKeys[i] == down) return;
        rawKeys[i] = down;
        if (down) rawKeyPressed[i] = true;
        else rawKeyReleased[i] = true;
    }

    public void AddScroll(float amount) => rawScroll += amount;

    public void SetSticks(Vector2 left, Vector2 right)
    {
        rawLeftStick = ClampStick(left);
        rawRightStick = ClampStick(right);
    }

    public void AddText(char c)
    {
        if (rawTextCount < rawText.Length) rawText[rawTextCount++] = c;
    }

    static Vector2 ClampStick(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;

    void IRuntimeService.Attach(Runtime runtime)
    {
        if (attached) return;
        attached = true;
        runtime.AddSystem(FramePhase.EarlyUpdate, Latch);
    }

    /// <summary>Publishes the raw state for the frame that is starting.</summary>
    internal void Latch()
    {
        LatchedFrames++;

        for (var i = 0; i < KeyCount; i++)
        {
            keyDown[i] = rawKeyPressed[i];
            keyUp[i] = rawKeyReleased[i];
            keys[i] = rawKeys[i] || (rawKeyPressed[i] && rawKeyReleased[i]);
            rawKeyPressed[i] = rawKeyReleased[i] = false;
        }
        ScrollDelta = rawScroll;
        rawScroll = 0;
        LeftStick = rawLeftStick;
        RightStick = rawRightStick;
        Array.Copy(rawText, text, rawTextCount);
        TextCount = rawTextCount;
        rawTextCount = 0;
    }
}
