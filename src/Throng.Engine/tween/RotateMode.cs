namespace Throng.Engine.Tweening;

/// <summary>How rotation tweens travel.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations.</summary>
    Shortest,
    /// <summary>Euler angles interpolated as numbers, so a target of 720 turns twice.</summary>
    Beyond360,
}
