/*
 * Lets an implementer react when a pointer is released.
 */
namespace Throng.Engine.UI;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
