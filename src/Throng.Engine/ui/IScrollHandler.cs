/*
 * Lets an implementer react to scrolling, reported in the event's ScrollDelta.
 */
namespace Throng.Engine.UI;

public interface IScrollHandler { void OnScroll(PointerEventData e); }
