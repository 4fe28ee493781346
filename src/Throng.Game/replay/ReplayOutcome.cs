using Throng.Game.Match;

namespace Throng.Game.Replay;

/// <summary>What a replay is checked against at the end of its match.</summary>
public static class ReplayOutcome
{
    /// <summary>
    /// The competitors by crowd size, largest first, ties in roster order: the final ranking, independent of when the
    /// game last re-ranked.
    /// </summary>
    public static List<ReplayRank> Ranking(int[]? scores = null)
    {
        var list = new List<ReplayRank>();
        var roles = PlayerManager.Instance.Roles;
        for (var i = 0; i < roles.Count; i++)
            list.Add(new ReplayRank(roles[i].name, roles[i].resID, scores is not null && i < scores.Length ? scores[i] : roles[i].Score));
        return [.. list.OrderByDescending(r => r.Score)];
    }

    /// <summary>Every competitor's score in roster order, into the array given (a larger one when it is too small).</summary>
    public static int[] Scores(int[] into)
    {
        var roles = PlayerManager.Instance.Roles;
        if (into.Length < roles.Count) into = new int[roles.Count * 2];
        for (var i = 0; i < roles.Count; i++) into[i] = roles[i].Score;
        return into;
    }

    /// <summary>
    /// FNV-1a over the bits of every competitor's leader and member positions, in roster order. Large crowds have
    /// their positions read on the worker pool first (the reads, not the arithmetic, are the cost); the value is the
    /// same either way.
    /// </summary>
    public static ulong PositionChecksum() => Runtime.Current.GetService<PositionGather>().Checksum();

    /// <summary>The same checksum read on the calling thread alone, one position after another.</summary>
    internal static ulong PositionChecksumSerial()
    {
        var h = 14695981039346656037UL;
        var roles = PlayerManager.Instance.Roles;
        for (var i = 0; i < roles.Count; i++)
        {
            if (roles[i].control is not { } c) continue;
            h = Mix(h, c.Transform.Position);
            foreach (var member in c.roles)
                if (member.agent is { } agent) h = Mix(h, agent.Transform.Position);
        }
        return h;
    }

    internal static ulong Mix(ulong h, System.Numerics.Vector3 p)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
        return (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
    }
}
