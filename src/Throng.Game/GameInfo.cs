namespace Throng.Game;

/// <summary>Identity of the game build.</summary>
public static class GameInfo
{
    public const string Title = "Throng";

    /// <summary>Version of the game assembly; a replay names the version it was recorded with.</summary>
    public static string Version { get; } = typeof(GameInfo).Assembly.GetName().Version?.ToString() ?? "0";
}
