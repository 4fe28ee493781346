/*
 * Carries the limits and timings of crowd simulation: births at spawners and in the streets,
 * contagion contacts, pooled bodies and per-frame building work. The values are init-only, with
 * defaults that hold when the data names none. Zero has its own meaning in several of them: a
 * fallback, a switched-off feature or no limit.
 */
using Throng.Game.Content;

namespace Throng.Game.Crowd;

/// <summary>Designer values of the crowd simulation that live outside the match tuning values (the tuning file's "Crowd" section).</summary>
public sealed record CrowdSettings
{
    /// <summary>
    /// The default 0 defers to the city's spawnerMaxNum, which is 10 unless the data changes it.
    /// </summary>
    [Desc("Most people alive per spawner; 0 takes the city's own setting."), Range(0, 1000)] public int spawnerMaxNum { get; init; }
    [Desc("Seconds between two births at a spawner."), Range(0.01, 600)] public float bornInterval { get; init; } = 3f;
    /// <summary>
    /// At the default 0 no street people are born, so streetBornInterval and streetFromSecond have
    /// no effect.
    /// </summary>
    [Desc("Street people the city keeps besides its spawners' own: while fewer walk, one is born every streetBornInterval on walkable ground just beyond what the camera shows round the player's leader, and they wander the whole city. 0: the spawners' people only."), Range(0, 1000)] public int streetPeople { get; init; }
    /// <summary>
    /// At 0.5 s a shortage of 20 street people takes about 10 s to fill.
    /// </summary>
    [Desc("Seconds between two births of street people."), Range(0.01, 600)] public float streetBornInterval { get; init; } = 0.5f;
    [Desc("Seconds into a fight before street people are born: the parks and crossings fill the city first, and the streets keep it busy once those have been eaten."), Range(0, 600)] public float streetFromSecond { get; init; }
    /// <summary>
    /// Counts leaders' crowds too, so large crowds can hold back births at the spawners.
    /// </summary>
    [Desc("Most bodies in the match, crowds and neutral people together; a spawner skips a birth while there are this many. 0: no ceiling."), Range(0, 10000)] public int maxBodies { get; init; }
    [Desc("Contact distance of contagion on the ground plane."), Range(0.1, 20)] public float infectiousRange { get; init; } = 2.8f;
    /// <summary>
    /// At 0 a body can take part in another contact at once.
    /// </summary>
    [Desc("Seconds after a contact during which a body takes part in no other contact."), Range(0, 10)] public float nonNnfectiousTime { get; init; } = 0.3f;
    [Desc("Idle member bodies each skin keeps through a match in which nobody wore it: enough for a new wearer's first crowd and a few kill rewards without building bodies in play. A skin worn in the match keeps as many as its crowd used at most."), Range(0, 10000)] public int poolKeep { get; init; } = 32;
    [Desc("Most body requests (new members, re-dressed converts) the body builder serves in one frame, within its time budget: a burst of conversions or births is spread over the next frames instead of stalling one. 0: no limit, the time budget alone."), Range(0, 10000)] public int builderFrameRequests { get; init; }
    [Desc("Each frame waits for the last pairing pass instead of skipping frames, so a seeded match repeats.")] public bool synchronization { get; init; } = true;
}
