namespace Throng.Engine.Input;

/// <summary>Static access to the current runtime's input, as game code expects.</summary>
public static class PlayerInput
{
    public static InputState State => Runtime.Current.GetService<InputState>();
}
