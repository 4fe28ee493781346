namespace Throng.Game.Content;

/// <summary>
/// The values a tuning value may take, from min to max inclusive: for a number the number itself, for a vector each
/// component, for a list each item. The tuning file's reader refuses a file with a value outside its range, naming
/// the value and the range.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
