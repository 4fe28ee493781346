namespace Throng.Engine.Navigation;

public enum PathStatus
{
    /// <summary>The path reaches the requested end over walkable ground.</summary>
    Complete,
    /// <summary>
    /// The path ends at the requested end but crosses blocked ground on the way (an end off the walkable ground, or
    /// no route round the holes leads there): a walker following it slides along the walls.
    /// </summary>
    Partial,
    /// <summary>No path: the request's ends were not usable points.</summary>
    Invalid,
}
