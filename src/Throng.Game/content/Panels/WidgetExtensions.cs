using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

static class WidgetExtensions
{
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
