namespace Throng.Game.Match;

/// <summary>Advances the physics world by each frame's time; where it is placed, the world moves only through it.</summary>
public sealed class AndroidSimulate : Behaviour, IUpdatable
{
    /// <summary>
    /// Contact passes per step for the match. Bodies never walk into each other within a step, so two passes keep
    /// crowds as far apart as four or eight did, at a half or a quarter of the cost: what packs a large crowd
    /// together is its members' limited depenetration speed, not the number of passes.
    /// </summary>
    public const int ContactIterations = 2;

    protected override void Awake() => Physics.World.Iterations = ContactIterations;

    public void Update() => Physics.Simulate(Time.DeltaTime);
}
