/*
 * Reads sizes straight from the Display service, caching nothing.
 */
using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>Static access to the current runtime's display.</summary>
public static class Screen
{
    /// <summary>
    /// Looked up on every read, so a change of current runtime shows at once.
    /// </summary>
    static Display Current => Runtime.Current.GetService<Display>();

    public static int Width => Current.Width;
    public static int Height => Current.Height;
    public static Vector2 Size => new(Current.Width, Current.Height);
}
