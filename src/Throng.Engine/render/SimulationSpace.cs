using System.Numerics;

namespace Throng.Engine.Rendering;

public enum SimulationSpace { Local, World }
