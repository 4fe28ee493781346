namespace Throng.Game.Content;

/// <summary>A tuning value's one-line description, for designers reading the settings without the code that uses them.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DescAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
