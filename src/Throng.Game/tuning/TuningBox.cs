using System.Numerics;

namespace Throng.Game.Content;

/// <summary>A box of the tuning file: centre and size in world units. The component that reads it makes its collider.</summary>
public readonly record struct TuningBox([property: Range(-5000, 5000)] Vector3 Center, [property: Range(0, 10000)] Vector3 Size);
