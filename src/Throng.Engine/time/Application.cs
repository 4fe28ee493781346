namespace Throng.Engine;

/// <summary>Display settings the game asks for; the window host honours them.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    /// <summary>True keeps the screen from dimming or sleeping while the game runs.</summary>
    public static bool KeepScreenAwake
    {
        get => Runtime.Current.KeepScreenAwake;
        set => Runtime.Current.KeepScreenAwake = value;
    }

    public static bool IsHeadless => Runtime.Current.Headless;
}
