using System.Diagnostics;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Game;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Desktop.Lab;

/// <summary>
/// Plays one whole match without a window in a runtime of its own on the calling thread: fresh progress, no
/// boosts, the chosen bot on the player's side, every pass of the match on this one thread.
/// </summary>
public static class LabMatch
{
    const float Step = 1f / 30f;
    const int MaxFrames = 30 * 400;
    /// <summary>Samples of the player's size: seconds 0 to 120.</summary>
    public const int MatchSeconds = 120;

    public static LabRow Play(int seed, string bot, string tuningPath)
    {
        var watch = Stopwatch.StartNew();
        var options = new GameOptions { Headless = true, Seed = seed, TuningPath = tuningPath, Autoplay = true, Matches = 1, Record = false, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant };
        var host = new Host(seed, bot);
        new GameSession(host, options).Run();
        if (!host.Sampler!.Ended) throw new InvalidOperationException($"the match of seed {seed} did not end within {MaxFrames / 30} game seconds");
        return host.Sampler.Row(seed, bot, host.Level, watch.Elapsed.TotalSeconds);
    }

    /// <summary>The lab's hooks: a manual clock at the fixed step, silence, one thread, the chosen bot on the player's side.</summary>
    sealed class Host(int seed, string bot) : SessionHost
    {
        readonly ManualClock clock = new();
        int frames;

        public Sampler? Sampler { get; private set; }
        /// <summary>The player's level in the match played, read before its runtime goes.</summary>
        public int Level { get; private set; } = 1;

        public override IClock Clock => clock;
        public override System.Numerics.Vector2? CanvasSize => new(WindowHost.DefaultWidth, WindowHost.DefaultHeight);

        public override void Sound(AudioService audio) => audio.UseSilence("lab match");

        public override void Prepare(Runtime runtime, GameOptions game)
        {
            // The lab fills the cores with matches; a match's own passes stay on its thread.
            runtime.GetService<Throng.Engine.Jobs.WorkerPool>().ThreadLimit = 1;
            runtime.SetService(new SharedProcess());
            runtime.GetService<Throng.Engine.Navigation.PathService>().Threads = 1;
        }

        public override void Start(Runtime runtime, GameOptions game)
        {
            base.Start(runtime, game);
            // After the game's own handlers, which add the autoplay bot this one stands in for.
            if (bot != LabBots.Player)
                runtime.Scenes.SceneLoaded += (scene, _) =>
                {
                    if (scene.Name != Throng.Game.Content.MatchScene.Name) return;
                    var systems = SceneObject.Find(CrowdMatch.SystemsName);
                    if (systems?.GetComponent<AutoplayBot>() is { } player) player.Enabled = false;
                    if (systems is null) return;
                    if (bot == LabBots.Beginner) systems.AddComponent<BeginnerBot>().seed = seed;
                    else systems.AddComponent<NoviceBot>().seed = seed;
                };
            // The message-level starter plays one match straight away; nobody presses the menus' boosts.
            runtime.GetService<ScreenPilot>().Enabled = false;
            runtime.GetService<MatchStarter>().Matches = 1;
            Sampler = new Sampler(runtime);
        }

        public override float? Input(Runtime runtime)
        {
            frames++;
            clock.Advance(Step);
            return Step;
        }

        public override bool Done(Runtime runtime) => frames >= MaxFrames || Sampler!.Ended;

        public override int Finish(Runtime runtime, GameOptions game, string? stoppedBy)
        {
            Level = PlayerManager.Instance.PlayerLevel();
            return 0;
        }
    }

    /// <summary>Watches the match: deaths and relives, the player's size every second, the outcome at the end.</summary>
    sealed class Sampler
    {
        readonly Runtime runtime;
        readonly List<int> sizes = new(128);
        double fightStart = -1;
        double? firstElimination, playerEliminated;
        int deaths, relives, converted0, converted1;
        int rank, playerSize, winnerSize;
        double fightSeconds;

        public bool Ended { get; private set; }

        public Sampler(Runtime rt)
        {
            runtime = rt;
            var bus = MsgCenter.Instance;
            bus.RegisterObserver(MsgType.GameFight, (_, _) =>
            {
                fightStart = rt.FrameTime.GameSeconds;
                converted0 = rt.GetService<CrowdTally>().Converted;
            });
            bus.RegisterObserver(MsgType.GameEnd, (_, _) => End());
            var pm = PlayerManager.Instance;
            pm.RoleDied += role =>
            {
                if (fightStart < 0 || Ended) return;
                deaths++;
                var t = Math.Round(rt.FrameTime.GameSeconds - fightStart, 2);
                firstElimination ??= t;
                if (role.isSelf) playerEliminated ??= t;
            };
            pm.RoleRelived += _ => { if (fightStart >= 0 && !Ended) relives++; };
            rt.AddSystem(FramePhase.PostLateUpdate, Sample);
        }

        void Sample()
        {
            if (fightStart < 0 || Ended) return;
            if (runtime.FrameTime.GameSeconds - fightStart + 1e-6 >= sizes.Count)
                sizes.Add(PlayerManager.Instance.LocalPlayer.Score);
        }

        void End()
        {
            Ended = true;
            fightSeconds = runtime.FrameTime.GameSeconds - fightStart;
            converted1 = runtime.GetService<CrowdTally>().Converted;
            var roles = PlayerManager.Instance.Roles;
            var self = PlayerManager.Instance.LocalPlayer;
            playerSize = self.Score;
            // Ranked by crowd size, ties in roster order, as at the end of the match.
            rank = 1;
            var selfIndex = -1;
            for (var i = 0; i < roles.Count; i++)
                if (ReferenceEquals(roles[i], self)) selfIndex = i;
            for (var i = 0; i < roles.Count; i++)
            {
                winnerSize = Math.Max(winnerSize, roles[i].Score);
                if (i == selfIndex) continue;
                if (roles[i].Score > playerSize || (roles[i].Score == playerSize && i < selfIndex)) rank++;
            }
            while (sizes.Count <= MatchSeconds) sizes.Add(playerSize);
            if (sizes.Count > MatchSeconds + 1) sizes.RemoveRange(MatchSeconds + 1, sizes.Count - MatchSeconds - 1);
        }

        public LabRow Row(int seed, string bot, int level, double wall) => new()
        {
            Seed = seed,
            Bot = bot,
            Level = level,
            Rank = rank,
            PlayerSize = playerSize,
            WinnerSize = winnerSize,
            Deaths = deaths,
            Relives = relives,
            FirstElimination = firstElimination,
            PlayerEliminatedAt = playerEliminated,
            ConvertedPerSecond = fightSeconds > 0 ? Math.Round((converted1 - converted0) / fightSeconds, 3) : 0,
            WallSeconds = Math.Round(wall, 3),
            Sizes = [.. sizes],
        };
    }
}
