namespace Throng.Engine.UI;

/// <summary>Every glyph 0.6 em wide: the stand-in when no font file is available.</summary>
public sealed class FixedMetrics : FontMetrics
{
    public override string? SourcePath => null;
    public override float Ascent => 0.8f;
    public override float Descent => 0.2f;
    public override float LineGap => 0.15f;
    public override float Advance(int codepoint) => codepoint is '\n' or '\r' ? 0f : 0.6f;
    public override bool HasGlyph(int codepoint) => codepoint >= 32;
}
