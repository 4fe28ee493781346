using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>Random walkable points of the city, for roaming robots and collectible pieces.</summary>
public sealed class NavMeshHelp : MonoSingleton<NavMeshHelp>
{
    public int preArea = 4;

    public Vector3 GetNavMeshRandomPos() => GetNavMeshRandomPos(preArea);

    /// <summary>A uniformly drawn walkable point of the ground (the city has one walkable area); the origin without a city.</summary>
    public Vector3 GetNavMeshRandomPos(int area) => RandomWalkable(PathService.Current.Area);

    public static Vector3 RandomWalkable(WalkableArea? walkable)
    {
        if (walkable is null) return Vector3.Zero;
        for (var tries = 0; tries < 64; tries++)
        {
            var x = UniformRandom.Range(walkable.Min.X, walkable.Max.X);
            var z = UniformRandom.Range(walkable.Min.Y, walkable.Max.Y);
            if (walkable.IsWalkable(new Vector2(x, z))) return new Vector3(x, 0, z);
        }
        var c = (walkable.Min + walkable.Max) * 0.5f;
        return walkable.Nearest(new Vector3(c.X, 0, c.Y), float.MaxValue) ?? Vector3.Zero;
    }
}
