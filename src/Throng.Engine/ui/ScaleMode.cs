/*
 * Two scaling choices, with ConstantPixelSize as the zero default.
 */
namespace Throng.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
