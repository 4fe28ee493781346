using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>The runtime's tile-tapped event behind <see cref="SkinItem.eventChooseSkin"/>.</summary>
public sealed class SkinItemEvents
{
    public event Action<SkinItem>? Choose;
    public void Raise(SkinItem item) => Choose?.Invoke(item);
}
