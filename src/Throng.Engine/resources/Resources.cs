namespace Throng.Engine;

/// <summary>Static access to the current runtime's resources, as game code expects.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
    public static string? LoadText(string path) => Runtime.Current.Resources.LoadText(path);
}
