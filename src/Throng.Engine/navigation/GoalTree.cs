using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>Shortest distances from every corner to a goal and the next corner on the way; recent goals are kept.</summary>
public sealed class GoalTree(int n)
{
    public Vector2 Goal;
    public bool Ready;
    internal int Batch;
    internal long LastUsed;
    public readonly float[] Dist = new float[n];
    public readonly int[] Next = new int[n];
    /// <summary>The corners that lead to the goal, nearest to it first (<see cref="Reachable"/> of them).</summary>
    public readonly int[] ByDist = new int[n];
    public int Reachable;
}
