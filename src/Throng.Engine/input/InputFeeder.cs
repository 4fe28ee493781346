using System.Numerics;

namespace Throng.Engine.Input;

/// <summary>
/// Drives a runtime's input the way a player would, for tests and scripted runs: move the pointer, press,
/// drag and release, tap keys, push the stick, each step running frames of the runtime so the game sees the
/// same frame-by-frame edges as in the window.
/// </summary>
public sealed class InputFeeder(Runtime runtime, float frameSeconds = 1f / 30f)
{
    public InputState State { get; } = runtime.GetService<InputState>();

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) runtime.Tick(frameSeconds);
    }

    public void MoveTo(Vector2 screen) => State.SetPointerPosition(screen);

    public void Press(Vector2 screen)
    {
        State.SetPointerPosition(screen);
        State.SetPointerButton(true);
        Frame();
    }

    public void Release()
    {
        State.SetPointerButton(false);
        Frame();
    }

    /// <summary>Press at a point, then release there a frame later.</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Press at from, move to to in the given number of frames, and release unless asked to hold.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= frames; i++)
        {
            State.SetPointerPosition(Vector2.Lerp(from, to, (float)i / frames));
            Frame();
        }
        if (release) Release();
    }

    public void TapKey(Key key)
    {
        State.SetKey(key, true);
        Frame();
        State.SetKey(key, false);
        Frame();
    }

    public void HoldKey(Key key, bool down) => State.SetKey(key, down);

    public void Type(string text)
    {
        foreach (var c in text) State.AddText(c);
        Frame();
    }

    public void Stick(Vector2 left) => State.SetSticks(left, Vector2.Zero);
}
