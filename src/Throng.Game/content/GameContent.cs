using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Content;

/// <summary>Registers the game's scenes and run-time helpers and starts the first scene.</summary>
public static class GameContent
{
    public static AsyncOperation? Start(Runtime runtime, GameOptions options)
    {
        // Without a seed the game picks one; the same seed gives the same match.
        UniformRandom.InitState(options.Seed ?? System.Random.Shared.Next());
        MatchScene.Register(runtime, options.TuningPath);
        var log = runtime.GetService<MatchStateLog>();
        options.Report.AddSection("match", log.Report);
        if (options.Autoplay) runtime.GetService<AutoPlay>().Matches = Math.Max(1, options.Matches ?? 1);
        return runtime.Scenes.LoadSceneAsync(MatchScene.Name);
    }
}

/// <summary>Every match state the controller reached, with the game time it was reached at.</summary>
public sealed class MatchStateLog : IRuntimeService
{
    readonly List<(SceneState State, double Time)> states = [];
    Runtime? runtime;
    GameScene? watched;

    public IReadOnlyList<(SceneState State, double Time)> States => states;

    public void Attach(Runtime rt)
    {
        runtime = rt;
        rt.AddSystem(FramePhase.EarlyUpdate, Watch);
        Watch();
    }

    /// <summary>Hooks the current match controller as soon as it exists.</summary>
    void Watch()
    {
        var scene = GameScene.Current;
        if (scene is null || scene == watched) return;
        watched = scene;
        if (scene.State != SceneState.Non) states.Add((scene.State, runtime!.FrameTime.GameSeconds));
        scene.StateChanged += s => states.Add((s, runtime!.FrameTime.GameSeconds));
    }

    public object Report() => new
    {
        states = states.Select(s => new { state = s.State.ToString(), time = Math.Round(s.Time, 3) }).ToArray(),
        final = watched?.State.ToString() ?? SceneState.Non.ToString(),
    };
}

/// <summary>
/// Plays matches without a player at the menus: starts the fight once the match is prepared and, after a
/// match ends, restarts until the asked number of matches is played.
/// </summary>
public sealed class AutoPlay : IRuntimeService
{
    Runtime? runtime;
    int played;

    public int Matches { get; set; } = 1;
    public int Played => played;

    public void Attach(Runtime rt)
    {
        runtime = rt;
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.GameLoaded, OnLoaded);
        bus.RegisterObserver(MsgType.GameEnd, OnEnd);
    }

    void OnLoaded(MsgType type, object[] args)
    {
        if (played >= Matches) return;
        // Posted from the next frame, as a button press would be.
        runtime!.MainThread.Post(() => MsgCenter.Instance.SendMsg(MsgType.StartFight));
    }

    void OnEnd(MsgType type, object[] args)
    {
        played++;
        if (played < Matches) runtime!.Routines.Delay(1f, () => MsgCenter.Instance.SendMsg(MsgType.GameRestart));
    }
}
