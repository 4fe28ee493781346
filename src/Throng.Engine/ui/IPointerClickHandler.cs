/*
 * Lets an implementer, such as InputField, react to pointer clicks.
 */
namespace Throng.Engine.UI;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
