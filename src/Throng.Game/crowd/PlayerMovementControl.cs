using System.Numerics;
using Throng.Game.Data;
using Throng.Game.Match;
using Throng.Game.Net;

namespace Throng.Game.Crowd;

/// <summary>
/// Steers a human's leader from the drag direction; it runs while the drag lasts and until it faces the last
/// direction. The player of a match against robots is steered by the local input; a seat of a seated match by that
/// seat's steering of the frame, whichever peer it is played on.
/// </summary>
public sealed class PlayerMovementControl : RoleControl
{
    public Quaternion targetRotation = Quaternion.Identity;
    /// <summary>The seat whose steering moves this leader; -1 follows the local input.</summary>
    public int seat = -1;
    SeatInputs? seats;
    readonly Action<Vector3> onChangeForward;

    // The local input turns only a leader that follows it.
    public PlayerMovementControl() => onChangeForward = forward =>
    {
        if (seat < 0) OnChangeForward(forward);
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        // Contact sound and rumble are this peer's own crowd's.
        vibrator = seat < 0 || SeatInputs.Of(Runtime.Current)?.LocalSeat == seat;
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
        bool inputting;
        if (seat >= 0 && (seats ??= SeatInputs.Of(Runtime.Current)) is { } s)
        {
            var steering = s.Current[seat];
            if (steering.Steered) OnChangeForward(steering.Direction);
            inputting = steering.Inputting;
        }
        else inputting = InputControl.Existing?.Inputting ?? false;
        if (!inputting && MathF.Abs(Quaternion.Dot(t.Rotation, targetRotation)) > 0.9999995f)
        {
            PlayAnimation("idle");
            MemberUpdate();
            return;
        }
        PlayAnimation("run");
        var dt = Time.DeltaTime;
        t.Rotation = CameraControl.RotateTowards(t.Rotation, targetRotation, angleSpeed * dt);
        var pos = t.Position + t.Forward * (speed * dt);
        t.Position = Util.GetNearestReachable(pos, 100, -1);
        MemberUpdate();
    }
}
