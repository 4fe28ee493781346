using System.Numerics;
using Throng.Game.Content;

namespace Throng.Game.Crowd;

/// <summary>One entry of the body table: a body resource id, the path of its template and its crowd colour.</summary>
public sealed record ResInfo
{
    [Range(0, int.MaxValue)] public int id { get; init; }
    public string path { get; init; } = "";
    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    [Range(0, 1)] public Vector4 color { get; init; } = Vector4.One;
}
