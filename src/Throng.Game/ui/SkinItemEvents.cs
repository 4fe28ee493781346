namespace Throng.Game.UI;

/// <summary>The runtime's tile-tapped event behind <see cref="SkinItem.eventChooseSkin"/>.</summary>
public sealed class SkinItemEvents
{
    public event Action<SkinItem>? Choose;
    public void Raise(SkinItem item) => Choose?.Invoke(item);
}
