using System.Numerics;
using System.Runtime.InteropServices;

namespace Throng.Game.Crowd;

/// <summary>One row of the contagion snapshot: a body's ground position, crowd layer and last contact time.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Info
{
    /// <summary>World x and z.</summary>
    public Vector2 pos;
    public float radius;
    public int layer;
    /// <summary>The row's own index in the table.</summary>
    public int id;
    /// <summary>The body's last contact time; the pass writes the contact time into paired rows.</summary>
    public float lastTime;
    /// <summary>−1 until paired, then the partner row's id.</summary>
    public int infectiousID;
}
