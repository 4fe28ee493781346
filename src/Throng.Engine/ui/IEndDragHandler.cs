/*
 * Lets an implementer react when a pointer drag ends.
 */
namespace Throng.Engine.UI;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
