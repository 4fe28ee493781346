using Throng.Engine.Rendering;

namespace Throng.Game.Content;

/// <summary>One shared material per colour so bodies of the same look draw together.</summary>
public static class SharedMaterials
{
    sealed class Cache
    {
        public readonly Dictionary<Color, Material> ByColor = [];
    }

    public static Material Get(Color color)
    {
        var cache = Runtime.Current.GetService<Cache>().ByColor;
        if (!cache.TryGetValue(color, out var m))
        {
            m = new Material(name: "Body " + color.ToHex()) { Color = color };
            cache[color] = m;
        }
        return m;
    }
}
