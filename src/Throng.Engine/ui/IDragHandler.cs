/*
 * Lets an implementer follow a pointer's movement during a drag.
 */
namespace Throng.Engine.UI;

public interface IDragHandler { void OnDrag(PointerEventData e); }
