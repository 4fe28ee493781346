using Throng.Engine.Audio;
using Throng.Engine.Settings;
using Throng.Game;
using Throng.Game.Data;
using Throng.Game.Replay;
using Throng.Game.Services;

namespace Throng.Desktop.Tests.Replay;

/// <summary>Each match of a session is recorded alone, from its own header, and plays again without the matches before it.</summary>
public sealed class StandaloneMatchTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-alone-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_fifth_match_of_a_session_holds_only_itself_and_replays_alone_in_another_process()
    {
        // Stored progress to start from: the header, not a fresh store, must carry the player's values.
        using (var rt = new Runtime())
        {
            PlayerPrefs.Use(SettingsStore.Open(dir));
            PlayerData.Instance.SetSkinIdx(3);
        }
        Assert.Equal(Cli.ExitOk, Launcher.Run(["--headless", "--autoplay", "--matches", "5", "--seed", "21", "--data-dir", dir], TextWriter.Null, TextWriter.Null, _ => null));
        var files = ReplayRecorder.List(dir);
        Assert.Equal(5, files.Count);
        var first = ReplayCodec.Read(files[^1]);
        var fifth = ReplayCodec.Read(files[0]);

        Assert.Equal((1, 5), (first.SessionMatch, fifth.SessionMatch));
        Assert.Equal((ReplayFile.CurrentFormat, 1), (fifth.Format, fifth.RuntimeMatch));
        Assert.Equal(MatchHeader.SeedOf(21, 5), fifth.Header.Seed);
        Assert.False(fifth.ShowLoading);
        Assert.True(fifth.Level > first.Level, $"level {fifth.Level} after four matches");
        // Its frames are its own runtime's: a home screen and one match, not the session so far.
        Assert.InRange(fifth.Frames.Count, first.Frames.Count * 0.7, first.Frames.Count * 1.3);
        Assert.InRange(fifth.FightFrame, 1, first.FightFrame + 30 * 20);

        var (code, output) = ReplayProcess.Check(files[0]);
        Assert.True(code == Cli.ExitOk, output);
        Assert.Contains("reproduced the match", output);
    }

    [Fact]
    public void A_session_recorded_in_one_runtime_as_older_games_did_still_replays()
    {
        // Two matches in one runtime without a session (the restart in place older games made), kept as format 3.
        var replay = PlayTwoMatchesInOneRuntime();
        Assert.Equal((2, 2), (replay.SessionMatch, replay.RuntimeMatch));
        var old = ReplayCodec.Decode(ReplayCodec.Encode(replay, format: 3), "old");
        Assert.Equal(3, old.Format);

        var verdict = ReplaySession.RunHeadless(old, "old", Throng.Game.Content.TuningLoader.DefaultPath);
        Assert.True(verdict.Reproduced, verdict.Message);
    }

    static ReplayFile PlayTwoMatchesInOneRuntime()
    {
        var clock = new ManualClock();
        using var runtime = new Runtime(clock, headless: true);
        runtime.GetService<AudioService>().UseSilence("test");
        runtime.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = new System.Numerics.Vector2(1280, 720);
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        GameBootstrap.Start(runtime, new GameOptions { Headless = true, Seed = 4, Autoplay = true, Matches = 2, FrameClock = true, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant });
        var pilot = runtime.GetService<ScreenPilot>();
        const float step = 1f / 30f;
        for (var f = 0; f < 2 * 300 * 30 && !pilot.Done; f++)
        {
            clock.Advance(step);
            runtime.Tick(step);
        }
        Assert.True(pilot.Done, $"{pilot.Played} of 2 matches played");
        return runtime.GetService<ReplayRecorder>().Last!;
    }
}
