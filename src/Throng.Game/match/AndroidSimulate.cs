using Throng.Game.Crowd;

namespace Throng.Game.Match;

/// <summary>Advances the physics world by each frame's time; where it is placed, the world moves only through it.</summary>
public sealed class AndroidSimulate : Behaviour, IUpdatable
{
    public void Update() => CrowdPhysicsWorld.Current?.Simulate(Time.DeltaTime);
}
