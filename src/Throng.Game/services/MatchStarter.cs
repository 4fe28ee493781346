using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>
/// Plays matches when the game runs without its screens: starts the fight once the match is prepared and,
/// after a match ends, restarts until the asked number of matches is played.
/// </summary>
public sealed class MatchStarter : IRuntimeService
{
    Runtime? runtime;
    int played;

    public int Matches { get; set; } = 1;
    public int Played => played;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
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
        if (played < Matches) runtime!.Routines.Delay(1f, () => runtime.GetService<NextMatch>().Request(play: false));
    }
}
