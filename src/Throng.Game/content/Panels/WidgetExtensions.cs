/*
 * Shortens the lookup of a component's RectTransform, which its object must have.
 */
using Throng.Engine.UI;

namespace Throng.Game.Content.Panels;

static class WidgetExtensions
{
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
