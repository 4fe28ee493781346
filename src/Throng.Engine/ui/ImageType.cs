/*
 * Selects the path Image.Emit takes: whole, nine-cell or partial.
 */
namespace Throng.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
