using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>Steering of the current frame from a source other than the devices.</summary>
public interface ISteeringFeed
{
    bool Inputting { get; }
    bool Steered { get; }
    /// <summary>The unit ground direction the leader is steered to when <see cref="Steered"/>.</summary>
    Vector3 Direction { get; }
}
