namespace Throng.Engine.Animation;

/// <summary>A named event at a time of a clip.</summary>
public readonly record struct AnimationEvent(float Time, string Name);
