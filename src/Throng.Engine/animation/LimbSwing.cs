using System.Numerics;

namespace Throng.Engine.Animation;

/// <summary>Swing angles in degrees for the four limbs of a walking figure (positive swings forward).</summary>
public readonly record struct LimbPose(float LeftArm, float RightArm, float LeftLeg, float RightLeg);

/// <summary>
/// Procedural gait from an animator: every state contributes weight × <see cref="AnimatorState.SwingAmplitude"/>
/// × sin(2π(phase + offset)), so a cross-fade from walk to run blends both amplitude and rhythm. Legs swing in
/// opposition, and each arm against the leg on its side.
/// </summary>
public static class LimbSwing
{
    /// <summary>Swing angle in degrees for a limb whose cycle is shifted by <paramref name="phaseOffset"/> (in cycles).</summary>
    public static float Angle(Animator animator, float phaseOffset = 0f)
    {
        var states = animator.States;
        var angle = 0f;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Weight <= 0f || s.SwingAmplitude == 0f) continue;
            angle += s.Weight * s.SwingAmplitude * MathF.Sin(2f * MathF.PI * (s.Phase + phaseOffset));
        }
        return angle;
    }

    /// <summary>The four limb angles; arms swing <paramref name="armScale"/> as far as legs.</summary>
    public static LimbPose Pose(Animator animator, float armScale = 0.8f)
    {
        var leg = Angle(animator);
        // Half a cycle apart: sin(x + π) = −sin(x).
        return new LimbPose(LeftArm: -leg * armScale, RightArm: leg * armScale, LeftLeg: leg, RightLeg: -leg);
    }
}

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
