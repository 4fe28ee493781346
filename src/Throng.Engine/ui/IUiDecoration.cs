namespace Throng.Engine.UI;

/// <summary>A widget that draws extra geometry over its object's graphic (an input field's caret and selection).</summary>
public interface IUiDecoration
{
    void EmitDecoration(UiDrawContext context, float alpha);
}
