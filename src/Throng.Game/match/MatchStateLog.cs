
namespace Throng.Game.Match;

/// <summary>Every match state the controller reached, with the game time it was reached at.</summary>
public sealed class MatchStateLog : IRuntimeService
{
    readonly List<(SceneState State, double Time)> states = [];
    Runtime? runtime;
    GameScene? watched;

    public IReadOnlyList<(SceneState State, double Time)> States => states;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, Watch);
        Watch();
    }

    /// <summary>Hooks the current match controller as soon as it exists.</summary>
    void Watch()
    {
        var scene = GameScene.Current;
        if (scene is null || scene == watched) return;
        watched = scene;
        if (scene.State != SceneState.Non) states.Add((scene.State, SessionLedger.SecondsOf(runtime!)));
        scene.StateChanged += s => states.Add((s, SessionLedger.SecondsOf(runtime!)));
    }

    public object Report() => new
    {
        states = states.Select(s => new { state = s.State.ToString(), time = Math.Round(s.Time, 3) }).ToArray(),
        final = watched?.State.ToString() ?? SceneState.Non.ToString(),
    };
}
