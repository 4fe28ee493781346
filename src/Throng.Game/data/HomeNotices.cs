using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>
/// Notices the player store raises and the home screen announces and clears: the skin just unlocked (its
/// resource id, 0 for none) and a level-up. The home screen's class-wide skinid and uplevel read these.
/// </summary>
public sealed class HomeNotices : Singleton<HomeNotices>
{
    public int skinid;
    public bool uplevel;
}
