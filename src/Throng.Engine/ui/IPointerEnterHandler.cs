/*
 * Lets an implementer react when a pointer comes over it.
 */
namespace Throng.Engine.UI;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
