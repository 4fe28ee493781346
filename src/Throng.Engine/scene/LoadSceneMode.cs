/*
 * Selects whether a finished load replaces or joins loaded scenes.
 */
namespace Throng.Engine;

/// <summary>
/// Single spares the persistent scene.
/// </summary>
public enum LoadSceneMode { Single, Additive }
