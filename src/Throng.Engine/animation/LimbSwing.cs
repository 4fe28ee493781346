namespace Throng.Engine.Animation;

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
