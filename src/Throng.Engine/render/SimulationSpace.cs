/*
 * Names two spaces; Local is the value an unset field holds.
 */
namespace Throng.Engine.Rendering;

public enum SimulationSpace { Local, World }
