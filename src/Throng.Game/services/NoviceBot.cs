using System.Numerics;
using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Services;

/// <summary>
/// Steers the player's leader as a new player might: it wanders in random directions, now and then lets go, and
/// acts on what it decided only after a human reaction delay. It knows nothing of the other crowds.
/// </summary>
public sealed class NoviceBot : Behaviour, IUpdatable
{
    /// <summary>Seconds between a decision and the steering that carries it out.</summary>
    public float reactionMin = 0.25f, reactionMax = 0.6f;
    /// <summary>Seconds a decision lasts before the next.</summary>
    public float holdMin = 0.6f, holdMax = 2.5f;
    /// <summary>Chance that a decision is to let go of the screen.</summary>
    public float idleChance = 0.2f;
    public int seed = 1;

    System.Random random = new(1);
    // Decisions waiting out their reaction delay: when they take effect and the drag (null lets go).
    readonly Queue<(float At, Vector2? Drag)> pending = new(16);
    Vector2? drag;
    float nextDecision;

    protected override void Start() => random = new System.Random(seed);

    public void Update()
    {
        var input = InputControl.Existing;
        if (input is null) return;
        var local = PlayerManager.Instance.LocalPlayer;
        if (GameScene.Current is not { State: SceneState.Fight } || local.state != RoleState.Fight)
        {
            input.SetBotDrag(null);
            return;
        }
        var now = Time.Seconds;
        if (now >= nextDecision)
        {
            nextDecision = now + Between(holdMin, holdMax);
            Vector2? next = null;
            if (random.NextDouble() >= idleChance)
            {
                var angle = random.NextDouble() * Math.Tau;
                next = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * InputControl.VirtualDragLength;
            }
            pending.Enqueue((now + Between(reactionMin, reactionMax), next));
        }
        while (pending.Count > 0 && pending.Peek().At <= now) drag = pending.Dequeue().Drag;
        input.SetBotDrag(drag);
    }

    float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
}
