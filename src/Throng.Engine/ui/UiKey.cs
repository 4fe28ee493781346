/*
 * Lists the editing, navigation and letter keys UI code can name.
 */
namespace Throng.Engine.UI;

public enum UiKey { Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab, A, C, V, X }
