namespace Throng.Engine.Animation;

/// <summary>Swing angles in degrees for the four limbs of a walking figure (positive swings forward).</summary>
public readonly record struct LimbPose(float LeftArm, float RightArm, float LeftLeg, float RightLeg);
