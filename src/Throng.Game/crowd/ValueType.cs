/*
 * Tells which value member of a PropertieData material override applies.
 */
namespace Throng.Game.Crowd;

public enum ValueType { Float = 0, Color = 1, Texture = 2, Vector4 = 3, Matrix4x4 = 4 }
