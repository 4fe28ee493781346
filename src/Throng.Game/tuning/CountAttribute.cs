namespace Throng.Game.Content;

/// <summary>The number of items a tuning list may hold, from min to max inclusive.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CountAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}
