/*
 * Carries the values a match is set up and run with: the player's leader, the robots, neutral
 * people, followers, the crowd camera, the body table and the easing of early levels. They are
 * init-only, so a variant is made by copying the record, and such a copy shares its arrays with
 * the source. Some defaults are only empty placeholders, such as the robots' box and the body
 * table, and a match depends on the data to fill them.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>The match's tuning values (the tuning file's "GameConfig" section), held by <see cref="GameConfig"/>.</summary>
public sealed record GameConfigTuning
{
    [Desc("Forward speed of the player's leader, units/s."), Range(0.1, 100)] public float playerSpeed { get; init; } = 9;
    /// <summary>
    /// At 100 units/s² the default speed of 9 is reached from rest in 0.09 s.
    /// </summary>
    [Desc("Acceleration of the player's leader (its followers inherit it), units/s²."), Range(1, 10000)] public float playerAcceleration { get; init; } = 100;
    /// <summary>
    /// A half turn at 200 degrees/s takes 0.9 s.
    /// </summary>
    [Desc("Turn rate of the player's leader, degrees/s."), Range(1, 3600)] public float playerAngleSpeed { get; init; } = 200;
    [Desc("Spawn position of the player's leader."), Range(-5000, 5000)] public Vector3 playerBornPos { get; init; }
    [Desc("Spawn orientation of the player's leader, Euler degrees."), Range(-360, 360)] public Vector3 playerBornAngle { get; init; }
    [Desc("Body id the player's leader wears before the saved skin is applied."), Range(0, int.MaxValue)] public int playerResID { get; init; }
    [Desc("Speed of every robot leader, units/s."), Range(0.1, 100)] public float robotSpeed { get; init; } = 9;
    /// <summary>
    /// Null until the data supplies a box, since no default area would suit every ground.
    /// </summary>
    [Desc("The robots' roaming box: centre and size in world units; a match needs one.")] public TuningBox? robotMoveRang { get; init; }
    [Desc("Seconds before a dead robot comes back."), Range(0, 600)] public float robotReliveTime { get; init; } = 6;
    [Desc("Robot acceleration, units/s²."), Range(1, 10000)] public float robotAcceleration { get; init; } = 100;
    [Desc("Robot turn rate, degrees/s."), Range(1, 3600)] public float robotAngleSpeed { get; init; } = 200;
    [Desc("Radius of a robot's search for neutral people."), Range(0.1, 500)] public float robotSearchRadius { get; init; } = 9;
    /// <summary>
    /// One value sets both times: at 9 units/s a chase of 0.3 s covers about 2.7 units, well short
    /// of the search radius of 9, before the robot searches again.
    /// </summary>
    [Desc("Seconds between a robot's searches for neutral people, and its longest chase of one."), Range(0.05, 60)] public float robotSearchInterval { get; init; } = 0.3f;
    [Desc("Radius of a robot's search for other crowds."), Range(0.1, 500)] public float robotPursuitRadius { get; init; } = 9;
    [Desc("Longest pursuit or flight of a robot, seconds."), Range(0.05, 60)] public float robotPursuitTime { get; init; } = 0.3f;
    [Desc("Number of robots in a match (at most 9)."), Range(0, 9)] public int robotNum { get; init; } = 8;
    /// <summary>
    /// Entry i pairs with entry i of robotBornAngle, so eight robots use entries 0 to 7 of both
    /// lists. Reordering one list alone gives robots the wrong orientation.
    /// </summary>
    [Desc("Spawn and revival position of robot i."), Range(-5000, 5000)] public Vector3[] robotBornPos { get; init; } = [];
    [Desc("Spawn and revival orientation of robot i, Euler degrees."), Range(-360, 360)] public Vector3[] robotBornAngle { get; init; } = [];
    [Desc("Carried in the data; nothing reads it."), Range(0, int.MaxValue)] public int[] robotResIDs { get; init; } = [];
    /// <summary>
    /// Unlike the leaders' speeds this may be 0, which is also the default, so neutral people have
    /// no speed of their own until the data gives one.
    /// </summary>
    [Desc("Speed of neutral people and of newly created members, units/s."), Range(0, 100)] public float freeSpeed { get; init; }
    [Desc("Acceleration of every newly created member, units/s²."), Range(1, 10000)] public float freeAccleration { get; init; } = 100;
    [Desc("Turn rate of neutral people and newly created members, degrees/s."), Range(0, 3600)] public float freeAngleSpeed { get; init; }
    [Desc("Copied into each new member; nothing reads it further."), Range(0, 100)] public float freeSpeedMultiply { get; init; } = 3;
    [Desc("Body id of neutral people."), Range(0, int.MaxValue)] public int freeResID { get; init; }
    [Desc("Body id of the collectible piece; carried in the data, nothing reads it."), Range(0, int.MaxValue)] public int collectResID { get; init; }
    /// <summary>
    /// With a leader at 9 the followers move at 10, which lets stragglers close the gap at 1
    /// unit/s.
    /// </summary>
    [Desc("Added to a leader's speed to give its followers' speed."), Range(0, 50)] public float followerSpeedOffset { get; init; } = 1;
    /// <summary>
    /// The default 1.3 gives a capsule 3.9 high, so changing the radius changes the height as well.
    /// </summary>
    [Desc("Radius of a leader's capsule; its height is three times this."), Range(0.1, 10)] public float roleColliderRadius { get; init; } = 1.3f;
    [Desc("Point in the leader's frame around which a rebuilt crowd is laid out."), Range(-50, 50)] public Vector3 followOffset { get; init; }
    [Desc("Crowd size to camera zoom: members from minX to maxX map through the curve onto zoom minY..maxY; minY is the zoom at the start of every match.")]
    public Coord cameraParamter { get; init; } = new();
    /// <summary>
    /// The empty default is below the minimum count of 1, so the table has to come from the data.
    /// Body ids elsewhere in this record, such as freeResID, refer to its entries.
    /// </summary>
    [Desc("The body table: body id (also the skin id), template path and crowd colour [r, g, b, a]."), Count(1, 1000)] public ResInfo[] resCfg { get; init; } = [];
    /// <summary>
    /// With three entries, levels 1 to 3 use entries 0 to 2 and level 4 onwards plays the plain
    /// values.
    /// </summary>
    [Desc("The first levels made easier: entry i is level i + 1; levels past the list play the values above. An empty list plays them at every level."), Count(0, 100)]
    public LevelEase[] levelCurve { get; init; } = [];
    /// <summary>
    /// Range bounds each waiting time, up to one day, while Count bounds the length of the list.
    /// </summary>
    [Desc("Waiting times of the award wheel in seconds."), Range(0, 86400), Count(1, 100)] public int[] awardWheelTime { get; init; } = [2, 10, 90];
}
