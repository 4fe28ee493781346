namespace Throng.Game.Crowd;

/// <summary>Counts of the running match's crowd events, for reports and the tuning lab.</summary>
public sealed class CrowdTally
{
    /// <summary>Neutral people that joined a crowd since the runtime started.</summary>
    public int Converted;
}
