namespace Throng.Engine.UI;

/// <summary>Receives drags that start where no user-interface element takes the pointer (the player's steering).</summary>
public interface IWorldDragHandler
{
    void OnWorldBeginDrag(PointerEventData e);
    void OnWorldDrag(PointerEventData e);
    void OnWorldEndDrag(PointerEventData e);
}
