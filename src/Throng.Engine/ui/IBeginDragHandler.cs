/*
 * Lets an implementer react when a pointer drag begins.
 */
namespace Throng.Engine.UI;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
