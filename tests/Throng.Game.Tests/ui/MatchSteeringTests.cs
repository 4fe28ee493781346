using System.Numerics;
using Throng.Engine.Input;
using Throng.Game.Crowd;
using Throng.Game.Match;
using Throng.Game.Replay;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>The player's steering in the game as it ships: screens, match and input surface started together.</summary>
[Collection(SerialCollection.Name)]
public sealed class MatchSteeringTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-steer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void In_a_match_a_mouse_drag_over_the_city_passes_the_display_turns_the_players_leader_and_replays()
    {
        using var game = new HeadlessGame(dir, autoplay: false);
        game.Run(30, () => UIPanelManager.Instance?.TopScreen is HomePanel && GameScene.Current?.State == SceneState.Prepared);
        var feeder = new InputFeeder(game.Rt);
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        // Pressed and released at the start of frames, as the window hands the mouse on.
        feeder.Press(feeder.CenterOf(home.btn_play!.GetComponent<Throng.Engine.UI.RectTransform>()!));
        feeder.Release();
        game.Run(5, () => GameScene.Current?.State == SceneState.Fight);
        Assert.Equal(SceneState.Fight, GameScene.Current?.State);
        game.Run(0.5f);

        var leader = PlayerManager.Instance.LocalPlayer.control!;
        var camera = InputControl.Existing!.CameraProxy;
        Assert.NotNull(camera);
        // Drag the way the leader does not face: back where it came from.
        var want = -leader.Transform.Forward with { Y = 0 };
        want = Vector3.Normalize(want);
        var drag = InputControl.DragFor(want, camera);
        var from = new Vector2(300, 500);
        feeder.DragPointer(from, from + new Vector2(drag.X, -drag.Y), frames: 3, release: false);
        feeder.Frame(30);
        var facing = Vector3.Normalize(leader.Transform.Forward with { Y = 0 });
        Assert.True(Vector3.Distance(want, facing) < 0.02f, $"faces {facing}, dragged to {want}");
        Assert.True(InputControl.Existing.Inputting);
        feeder.Release();
        Assert.False(InputControl.Existing.Inputting);
        game.Run(1);

        // The recording holds the steering: played again without the mouse, the leader goes the same way.
        var recorder = game.Rt.GetService<ReplayRecorder>();
        recorder.EndEarly();
        var verdict = ReplaySession.RunHeadless(recorder.Last!, "steered", game.Options.TuningPath);
        Assert.True(verdict.Reproduced, verdict.Message);
    }
}
