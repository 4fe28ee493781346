/*
 * Keeps the buffers that one thread's segment tests and route planning reuse between calls, grown
 * on demand by Fit.
 */
namespace Throng.Engine.Navigation;

/// <summary>Working memory of one planning thread.</summary>
public sealed class RouteScratch
{
    internal int[] stamp = [];
    internal int stampValue;
    internal float[] cost = [];
    internal int[] exit = [];
    internal bool[] done = [];
    internal float[] keys = [];
    internal int[] candidates = [];
    internal int hint;

    internal void Fit(int holeCount, int nodeCount)
    {
        // A grown array starts at zero, and Clear raises stampValue after this call, so no hole
        // begins marked as tested.
        if (stamp.Length < holeCount) stamp = new int[holeCount];
        if (cost.Length < nodeCount)
        {
            cost = new float[nodeCount];
            exit = new int[nodeCount];
            done = new bool[nodeCount];
            keys = new float[nodeCount];
            candidates = new int[nodeCount];
        }
    }
}
