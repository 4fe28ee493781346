using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// One vertex of a baked figure: position and normal in the figure's space, colour, and its limb (0 = rigid). A
/// vertex of a limb's rod (<see cref="Side"/> not 0) sits on the limb's centre line, its normal the line's
/// direction; the vertex shader moves it sideways by <see cref="Side"/>, across the line as seen from the camera.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
public struct FigureVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>RGBA, one byte each, red first in memory.</summary>
    public uint Color;
    public float Limb;
    /// <summary>For a rod: half its width, signed by the side of the centre line; 0 otherwise.</summary>
    public float Side;
}
