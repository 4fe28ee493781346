/*
 * Turns drag input into movement of the leader's own transform. Input events only store a target
 * rotation; Update then turns towards it at a limited rate, steps along the new facing and sends
 * the members after the leader.
 */
using System.Numerics;
using Throng.Game.Data;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>Steers the player's leader from the drag direction; it runs while the drag lasts and until it faces the last direction.</summary>
public sealed class PlayerMovementControl : RoleControl
{
    public Quaternion targetRotation = Quaternion.Identity;
    readonly Action<Vector3> onChangeForward;

    public PlayerMovementControl() => onChangeForward = OnChangeForward;

    protected override void OnEnable()
    {
        base.OnEnable();
        vibrator = true;
        if (InputControl.Instance is { } input)
        {
            input.CameraProxy = CameraControl.Instance?.Transform;
            input.OnInput += onChangeForward;
        }
        targetRotation = Transform.Rotation;
        if (agent is not null) agent.Enabled = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (InputControl.Existing is { } input) input.OnInput -= onChangeForward;
    }

    public void OnChangeForward(Vector3 forward)
    {
        // A near-zero drag has no direction to look along, so the last target stays.
        if (forward.LengthSquared() < 1e-12f) return;
        targetRotation = MathUtil.LookRotation(forward, Transform.Up);
    }

    public override void Update()
    {
        var t = Transform;
        var inputting = InputControl.Existing?.Inputting ?? false;
        // The dot is the cosine of half the angle between the rotations, so this limit is about
        // 0.11 degrees; Abs is needed because q and -q are the same rotation.
        if (!inputting && MathF.Abs(Quaternion.Dot(t.Rotation, targetRotation)) > 0.9999995f)
        {
            PlayAnimation("idle");
            MemberUpdate();
            return;
        }
        PlayAnimation("run");
        var dt = Time.DeltaTime;
        t.Rotation = CameraControl.RotateTowards(t.Rotation, targetRotation, angleSpeed * dt);
        // Uses the facing just turned, so a change of direction is walked as a curve.
        var pos = t.Position + t.Forward * (speed * dt);
        t.Position = Util.GetNearestReachable(pos, 100, -1);
        MemberUpdate();
    }
}
