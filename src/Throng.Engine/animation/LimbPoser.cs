using System.Numerics;

namespace Throng.Engine.Animation;

/// <summary>
/// Poses four limb transforms from the animator on the same object after every update, rotating each about
/// <see cref="Axis"/> (local x by default) from the rest pose it had when the poser started; a positive angle
/// carries a limb that hangs along −y towards +z.
/// </summary>
public sealed class LimbPoser : Behaviour, ILateUpdatable
{
    public Transform? LeftArm;
    public Transform? RightArm;
    public Transform? LeftLeg;
    public Transform? RightLeg;
    public Vector3 Axis = Vector3.UnitX;
    public float ArmScale = 0.8f;
    Animator? animator;
    Quaternion restLeftArm = Quaternion.Identity, restRightArm = Quaternion.Identity, restLeftLeg = Quaternion.Identity, restRightLeg = Quaternion.Identity;

    protected internal override void Start()
    {
        animator = GetComponent<Animator>();
        restLeftArm = LeftArm?.LocalRotation ?? Quaternion.Identity;
        restRightArm = RightArm?.LocalRotation ?? Quaternion.Identity;
        restLeftLeg = LeftLeg?.LocalRotation ?? Quaternion.Identity;
        restRightLeg = RightLeg?.LocalRotation ?? Quaternion.Identity;
    }

    public void LateUpdate()
    {
        if (animator is null) return;
        var pose = LimbSwing.Pose(animator, ArmScale);
        Set(LeftArm, restLeftArm, pose.LeftArm);
        Set(RightArm, restRightArm, pose.RightArm);
        Set(LeftLeg, restLeftLeg, pose.LeftLeg);
        Set(RightLeg, restRightLeg, pose.RightLeg);
    }

    void Set(Transform? limb, Quaternion rest, float degrees)
    {
        if (limb is null) return;
        // Negative about +x carries a limb hanging along −y towards +z, the figure's forward.
        limb.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Axis, -degrees * MathF.PI / 180f);
    }
}
