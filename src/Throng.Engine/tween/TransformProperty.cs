namespace Throng.Engine.Tweening;

/// <summary>Which part of a transform a <see cref="TransformTween"/> drives.</summary>
public enum TransformProperty { Position, LocalPosition, LocalScale, Rotation, LocalRotation }
