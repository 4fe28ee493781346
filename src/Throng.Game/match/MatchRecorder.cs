/*
 * Collects samples for one match at a time and turns them into a summary when the match ends.
 * Attach hooks two frame systems, the fight and end messages, and the roster's death and relive
 * events. GameFight resets the counters, each frame then adds one step time and one contagion time
 * at the same index, and GameEnd appends a MatchFigures. The sample arrays are reused between
 * matches, so only their first `samples` entries belong to the current one.
 */
using System.Diagnostics;
using Throng.Game.Crowd;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// Per-match figures for the run report: the final ranking, deaths and relives, the peak number of bodies, and
/// the times of the contagion pass and of the whole simulation step (median and 99th percentile).
/// </summary>
public sealed class MatchRecorder : IRuntimeService
{
    public sealed class MatchFigures
    {
        public List<object> ranking = [];
        public int deaths;
        public int relives;
        public int peakBodies;
        public double contagionP50Ms, contagionP99Ms, stepP50Ms, stepP99Ms;
        public int frames;
        /// <summary>Seconds into the fight when the player was eliminated; null when it survived.</summary>
        public double? playerEliminatedAt;
    }

    /// <summary>
    /// 32768 frames per match; later frames are not recorded.
    /// </summary>
    const int MaxSamples = 1 << 15;
    readonly double[] stepSamples = new double[MaxSamples];
    readonly double[] passSamples = new double[MaxSamples];
    int samples;
    long frameStart;
    bool inMatch;
    int deaths, relives, peak;
    double? playerEliminatedAt;
    double fightStart;
    readonly List<MatchFigures> matches = [];
    readonly EventListenerDelegate onFight, onEnd;

    public MatchRecorder()
    {
        onFight = (_, _) => Begin();
        onEnd = (_, _) => End();
    }

    public IReadOnlyList<MatchFigures> Matches => matches;

    public void Attach(Runtime runtime)
    {
        // A session carries the recorder into each match's runtime: a match left unfinished in the last one is over.
        inMatch = false;
        runtime.AddSystem(FramePhase.EarlyUpdate, FrameBegins);
        runtime.AddSystem(FramePhase.PostLateUpdate, FrameEnds);
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.GameFight, onFight);
        bus.RegisterObserver(MsgType.GameEnd, onEnd);
        PlayerManager.Instance.RoleDied += role =>
        {
            // Deaths outside a running match are ignored, and the role must still be in the Dead
            // state when the event arrives.
            if (!inMatch || role.state != RoleState.Dead) return;
            deaths++;
            // Seconds since the fight began: a start at 12.5 and a death at 40.128 give 27.63. A
            // later death of the same player overwrites it.
            if (role.isSelf) playerEliminatedAt = Math.Round(Time.SecondsAsDouble - fightStart, 2);
        };
        PlayerManager.Instance.RoleRelived += _ => { if (inMatch) relives++; };
    }

    void Begin()
    {
        inMatch = true;
        samples = 0;
        deaths = relives = peak = 0;
        playerEliminatedAt = null;
        fightStart = Time.SecondsAsDouble;
    }

    void FrameBegins() => frameStart = Stopwatch.GetTimestamp();

    void FrameEnds()
    {
        // Once the arrays are full the peak body count stops updating too, and the reported frame
        // count stays at the cap.
        if (!inMatch || samples >= MaxSamples) return;
        stepSamples[samples] = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        var system = InfectiousSystem.Existing;
        // Without a contagion system the frame records 0, which keeps both arrays the same length.
        passSamples[samples] = (system?.LastPassSeconds ?? 0) * 1000.0;
        samples++;
        if (system is not null && system.roles.Count > peak) peak = system.roles.Count;
    }

    void End()
    {
        // A second GameEnd, or one without a fight, adds no entry.
        if (!inMatch) return;
        inMatch = false;
        var figures = new MatchFigures { deaths = deaths, relives = relives, peakBodies = peak, frames = samples, playerEliminatedAt = playerEliminatedAt };
        var manager = PlayerManager.Instance;
        // Ranks must be current before they are read; the rows below copy plain values, so they
        // outlast the roster being cleared.
        manager.RecountRank();
        foreach (var role in manager.Ranking)
            figures.ranking.Add(new { name = role.isSelf && manager.Seating is null ? "player" : role.name, crowd = role.MemberCount, kills = role.KillCount, alive = role.state != RoleState.Dead, rank = role.Rank });
        (figures.stepP50Ms, figures.stepP99Ms) = Percentiles(stepSamples, samples);
        (figures.contagionP50Ms, figures.contagionP99Ms) = Percentiles(passSamples, samples);
        matches.Add(figures);
    }

    static (double P50, double P99) Percentiles(double[] values, int count)
    {
        if (count == 0) return (0, 0);
        // Sorts a copy of the filled part only. Indexes round down: 101 samples pick entries 50
        // and 99, while 4 samples pick 1 and 2.
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return (Math.Round(sorted[(int)(0.5 * (count - 1))], 4), Math.Round(sorted[(int)(0.99 * (count - 1))], 4));
    }

    /// <summary>
    /// Covers finished matches only; a match still running appears after its GameEnd.
    /// </summary>
    public object Report() => matches.Select(m => new
    {
        ranking = m.ranking,
        m.deaths,
        m.relives,
        m.playerEliminatedAt,
        peakBodies = m.peakBodies,
        contagionPassMs = new { p50 = m.contagionP50Ms, p99 = m.contagionP99Ms },
        simStepMs = new { p50 = m.stepP50Ms, p99 = m.stepP99Ms },
        m.frames,
    }).ToArray();
}
