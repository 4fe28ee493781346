using Throng.Engine.Physics;

namespace Throng.Game.Match;

/// <summary>Advances the physics world by each frame's time; where it is placed, the world moves only through it.</summary>
public sealed class AndroidSimulate : Behaviour, IUpdatable
{
    /// <summary>
    /// Contact passes per step for the match. Bodies never walk into each other within a step, so crowds do not
    /// pile up and two passes keep them as apart as four did, at half the cost.
    /// </summary>
    public const int ContactIterations = 2;

    protected override void Awake() => Physics.World.Iterations = ContactIterations;

    public void Update() => Physics.Simulate(Time.DeltaTime);
}
