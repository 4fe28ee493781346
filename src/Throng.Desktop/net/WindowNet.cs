using Throng.Engine;
using Throng.Game;
using Throng.Game.Data;
using Throng.Game.Net;
using Throng.Game.UI;

namespace Throng.Desktop.Net;

/// <summary>
/// Network play in the window: the room the modes screen's "Play with friends" opens (or --host / --join at start),
/// kept across the runtimes; when its match starts the session rebuilds into it, and its frames are stepped in
/// lockstep on a clock of fixed 1/30 s frames; after it the player is back home, the room closed.
/// </summary>
public sealed class WindowNet : IDisposable
{
    readonly LaunchOptions options;
    readonly NetRoom room;
    readonly ManualClock lockstepClock = new();
    LockstepDriver? driver;
    string? endedLine;
    bool openRoomScreen;
    bool leaving;

    public WindowNet(LaunchOptions options, GameOptions game)
    {
        this.options = options;
        // The player's values are read when the room is made or started, from the running game's store.
        room = new NetRoom(
            () => NetPlay.RoomOptions(PlayerData.Instance.GetPlayerName(), NetPlay.TuningHash(game.TuningPath), options.InputDelay),
            (players, hash) => NetPlay.Header(game, hash, Stored(), players));
        openRoomScreen = options.Networked;
    }

    static (string, int, int) Stored()
    {
        var data = PlayerData.Instance;
        return (data.GetPlayerName(), data.GetPlayerLevel(), data.GetSkinIdx());
    }

    /// <summary>A seated match's runtime runs on fixed frames, the same on every peer; the others on the real clock.</summary>
    public IClock? ClockFor(GameOptions game) => game.Seats.Count > 0 ? lockstepClock : null;

    public void Prepare(Runtime runtime, GameOptions game)
    {
        runtime.GetService<RoomSlot>().Room = room;
        driver = null;
        if (game.Seats.Count > 0 && room.Lockstep is { } lockstep)
        {
            driver = new LockstepDriver(lockstep);
            game.Report.AddSection("net", driver.Report);
            leaving = true;
        }
        else if (leaving)
        {
            // Back from a match played with others: its room is over.
            leaving = false;
            room.Leave();
        }
    }

    /// <summary>The start of a frame: the room's events; in a seated match, the step's length once its bundle is in (null: a stalled frame).</summary>
    public float? Input(Runtime runtime, float ownFrame)
    {
        if (driver is null)
        {
            room.Poll();
            if (room.Started is { } started && !room.StartTaken)
            {
                room.StartTaken = true;
                runtime.GetService<NextMatch>().RequestSeated(started.Header, started.Seat);
            }
            return ownFrame;
        }
        if (driver.Ended)
        {
            if (endedLine is null)
            {
                endedLine = room.Lockstep?.EndReason ?? "The room has closed.";
                Log.Warning($"The network match is over: {endedLine}", "net");
                leaving = true;
                runtime.GetService<NextMatch>().Request(play: false);
            }
            return null;
        }
        if (!driver.TryNextFrame(runtime)) return null;
        lockstepClock.Advance(SeatInputs.FrameSeconds);
        return SeatInputs.FrameSeconds;
    }

    public void Stepped(Runtime runtime) => driver?.Stepped(runtime);

    /// <summary>After a frame: --host / --join open the room screen once home shows; a match that ended early says why at home.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (driver is not null || UIPanelManager.Instance is not { TopScreen: HomePanel } ui) return;
        if (endedLine is { } line)
        {
            endedLine = null;
            ui.OpenPanel(PanelName.Alert, [line]);
        }
        if (!openRoomScreen) return;
        openRoomScreen = false;
        if (options.HostPort is { } port) room.Host(port);
        else if (options.JoinAddress is { } address) room.Join(address);
        ui.OpenPanel(PanelName.RoomPanel, []);
    }

    public void Dispose() => room.Dispose();
}
