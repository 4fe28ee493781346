using System.Numerics;
using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>One figure's 64 bytes for the instanced draws: its figure-to-world rows, then swing phase, amplitude and scale.</summary>
[StructLayout(LayoutKind.Sequential)]
struct FigureInstance
{
    public Vector4 Row0, Row1, Row2, Pose;
}
