namespace Throng.Engine.Rendering;

/// <summary>The enabled world texts of one runtime, for the window to draw.</summary>
public sealed class WorldTextList
{
    readonly SlotList<WorldText> texts = new();

    public IReadOnlyList<WorldText> Texts => texts.Items;

    internal void Add(WorldText text) => texts.Add(text);
    internal void Remove(WorldText text) => texts.Remove(text);
}
