/*
 * Lets an implementer react when a pointer leaves it.
 */
namespace Throng.Engine.UI;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
