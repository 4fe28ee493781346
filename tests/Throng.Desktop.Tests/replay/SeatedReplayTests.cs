/*
 * Plays one headless match with two named seats, the local one being seat 1, and checks that its
 * recording replays in another process. Steering is computed from the frame number alone, so the
 * input is the same on each run. Partway through, seat 1 is handed to a robot, and the recording
 * must hold that event.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Throng.Game;
using Throng.Game.Content;
using Throng.Game.Net;
using Throng.Game.Replay;

namespace Throng.Desktop.Tests.Replay;

public sealed class SeatedReplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-seated-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_seated_match_kept_by_a_peer_replays_in_another_process()
    {
        var tuning = Path.Combine(dir, "short.json");
        string file;
        using (var rt = new Runtime())
        {
            var json = JsonNode.Parse(TuningLoader.ReadText(TuningLoader.DefaultPath)!)!;
            // A shorter match time lets the match end within the 40 seconds of frames that the
            // loop below allows.
            json["GameScene"]!["time"]!["value"] = 25;
            File.WriteAllText(tuning, json.ToJsonString());

            var header = new MatchHeader { SessionSeed = 3, Seats = [new("Host", 5, 1), new("Guest", 2, 2)], StartedUtc = new DateTime(2027, 1, 4, 5, 0, 0, DateTimeKind.Utc) };
            GameBootstrap.Start(rt, new GameOptions { Headless = true, Screens = false, TuningPath = tuning, DataDirectory = dir }.ForSeatedMatch(header, localSeat: 1));
            var seats = rt.GetService<SeatInputs>();
            var recorder = rt.GetService<ReplayRecorder>();
            // Stops as soon as the recorder has saved a file; if the cap is reached first,
            // LastPath is still null and the assertion after the loop fails.
            for (var frame = 0; frame < 40 * 30 && recorder.LastPath is null; frame++)
            {
                for (var s = 0; s < 2; s++)
                {
                    // The integer division holds a heading for 40 frames and then turns it by 0.8
                    // radians. Seat 1 at frame 85 gets 1.7 + 2 * 0.8 = 3.3.
                    var a = s * 1.7f + frame / 40 * 0.8f;
                    seats.Current[s] = new SeatSteering(true, frame % 120 < 100, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
                }
                // The guest's peer drops 12 s in.
                if (frame == 12 * 30) seats.Robot(1);
                rt.Tick(SeatInputs.FrameSeconds);
            }
            file = recorder.LastPath!;
            Assert.NotNull(file);
        }
        var replay = ReplayCodec.Read(file);
        Assert.Equal(ReplayFile.CurrentFormat, replay.Format);
        Assert.Equal(["Host", "Guest"], replay.Seats.Select(s => s.Name));
        Assert.Single(replay.Events, e => e.Kind == ReplayEventKind.SeatRobot && e.Number == 1);

        var (code, output) = ReplayProcess.Check(file);
        Assert.True(code == Cli.ExitOk, output);
        Assert.Contains("reproduced the match", output);
    }
}
