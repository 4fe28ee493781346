/*
 * Pairs the snapshot rows through scratch arrays, then copies them out so that entry k of both
 * lists names the two rows of pair k.
 */
using Throng.Engine.Jobs;

namespace Throng.Game.Crowd;

/// <summary>The pairing pass over the snapshot table; writes the pairs into result and result2.</summary>
public struct InfectiousJob : IJob
{
    public NativeList<Info> infos;
    public NativeList<int> result;
    public NativeList<int> result2;
    public float cd;
    public float time;
    public float range;
    internal InfectiousPairing pairing;
    /// <summary>
    /// Needs room for n / 2 pairs, as a row joins at most one: 5 rows give at most 2.
    /// </summary>
    internal int[] first;
    internal int[] second;
    internal double[] elapsed;

    public void Execute()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var pairs = pairing.GridScan(infos.AsSpan(), first, second, cd, time, range);
        result.Clear();
        result2.Clear();
        for (var k = 0; k < pairs; k++)
        {
            result.Add(first[k]);
            result2.Add(second[k]);
        }
        // Written into the caller's array, so the time is readable outside this struct.
        elapsed[0] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
