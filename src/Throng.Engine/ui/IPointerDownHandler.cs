/*
 * Lets an implementer react when a pointer is pressed.
 */
namespace Throng.Engine.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
