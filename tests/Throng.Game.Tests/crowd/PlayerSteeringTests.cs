/*
 * Feeds a press, a drag to the right and a release to the input, then ticks the world and counts
 * how long the player's leader keeps moving while it finishes its turn.
 */
using System.Numerics;
using Throng.Engine.Input;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class PlayerSteeringTests
{
    [Fact]
    public void After_the_drag_ends_the_leader_runs_on_until_it_faces_the_last_direction_then_stops()
    {
        using var w = new CrowdWorld();
        var player = w.Leader<PlayerMovementControl>(21, CrowdWorld.PlayerBody, Vector3.Zero);
        var input = InputControl.Existing!;
        // Drags are read relative to this camera, so with it looking along +z a drag to the right
        // means +x in the world.
        input.CameraProxy = new SceneObject("Camera").Transform; // looking along +z
        var feeder = new InputFeeder(w.Rt);
        w.Tick();
        Assert.Equal(Vector3.Zero, player.Transform.Position); // no drag, already facing: stands

        feeder.Press(new Vector2(300, 300));
        feeder.Frame();
        feeder.MoveTo(new Vector2(400, 300)); // drag right: turn to +x
        feeder.Frame();
        feeder.Release();
        feeder.Frame();
        Assert.False(input.Inputting);

        // Counts the ticks in which the position changed. Far fewer than 60 shows that the leader
        // stopped by itself, and at least 5 that it did not stop on release.
        var moved = 0;
        var last = player.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            w.Tick();
            var p = player.Transform.Position;
            if (p != last) moved++;
            last = p;
        }
        Assert.InRange(moved, 5, 20); // a 90° turn at 200°/s takes about 0.45 s
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < 1e-3f, $"{player.Transform.Forward}");
        Assert.Equal("idle", player.animation!.State);
    }
}
