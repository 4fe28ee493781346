namespace Throng.Engine;

/// <summary>What changed about a watched transform: its own local position or rotation, anything else, or the layer of its object.</summary>
[Flags]
internal enum TransformChange
{
    Position = 1,
    Rotation = 2,
    All = 4,
    Layer = 8,
}
