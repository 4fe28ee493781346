namespace Throng.Game.Foundation;

/// <summary>The labels over other crowds in a match, driven by the in-match panel.</summary>
public interface IGuidePosts
{
    /// <summary>Every competitor exists: build one label per competitor.</summary>
    void Init();
    /// <summary>Once per frame while the in-match panel is open.</summary>
    void Step();
    /// <summary>The in-match panel closed: remove the labels.</summary>
    void Destroy();
}
