/*
 * Builds resource paths by putting a fixed folder prefix before the name as given, so
 * Effect("hit") gives "Effect/hit".
 */
namespace Throng.Game.Data;

/// <summary>Resource path prefixes.</summary>
public static class PathE
{
    public static string Effect(string name) => $"Effect/{name}";
    public static string Charactor(string name) => $"Charactor/{name}";
    public static string Prefab(string name) => $"Prefab/{name}";
    public static string Sfx(string name) => $"Sound/sfx/{name}";
    public static string Bgm(string name) => $"Sound/bgm/{name}";
}
