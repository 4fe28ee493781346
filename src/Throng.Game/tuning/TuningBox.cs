using System.Numerics;

namespace Throng.Game.Content;

/// <summary>A box of the tuning file: centre and size in world units. The component that reads it makes its collider.</summary>
public readonly record struct TuningBox(Vector3 Center, Vector3 Size);
