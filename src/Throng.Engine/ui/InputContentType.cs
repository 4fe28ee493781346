/*
 * Selects which characters InputField accepts when typing or pasting.
 */
namespace Throng.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }
