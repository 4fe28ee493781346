using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Game.Content;
using Throng.Game.Crowd;
using EngineColor = Throng.Engine.Color;

namespace Throng.Desktop;

/// <summary>
/// The application icon, drawn by the game from its own bodies: the player's leader in front of two followers
/// on a rounded badge of sky, rendered with the world renderer as the skin icons are.
/// Small sizes show the leader alone, so it still reads at 16 pixels. Writes "throng-SIZE.png" for each size.
/// </summary>
static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    /// <summary>Below this size the followers would blur into the leader.</summary>
    const int GroupFrom = 48;
    const int MaxStartFrames = 600;
    /// <summary>The badge is the city's sky, light above and deeper below, so the crowd colour stands out on it.</summary>
    static readonly EngineColor SkyTop = new(0.72f, 0.87f, 0.98f), SkyBottom = new(0.2f, 0.44f, 0.74f);

    public static string FileName(int size) => $"throng-{size.ToString(System.Globalization.CultureInfo.InvariantCulture)}.png";

    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        string full;
        try { full = Directory.CreateDirectory(folder).FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"throng: cannot write the icons into '{folder}': {e.Message}");
            return Cli.ExitFailed;
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("throng: the window for drawing the icon could not be opened.");
            return Cli.ExitFailed;
        }
        try
        {
            // The game's start-up lines stay off the console: only warnings and errors show.
            using var logs = RunLog.Attach(null, verbose: false, error);
            var clock = new ManualClock();
            using var runtime = new Runtime(clock, headless: true);
            runtime.GetService<Throng.Engine.Audio.AudioService>().UseSilence("drawing the icon");
            PlayerPrefs.Use(SettingsStore.OpenScratch());
            GameBootstrap.Start(runtime, new GameOptions { Headless = true, Seed = 1, Screens = false, Record = false, Vibration = false, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant });
            // The body table and templates come with the match scene; step until the leader's body can be built.
            var leader = new List<SkinIcons.Part>();
            for (var i = 0; i < MaxStartFrames && leader.Count == 0; i++)
            {
                clock.Advance(1 / 30.0);
                runtime.Tick(1 / 30f);
                if (GameConfig.Instance is { } config && config.ResPathCfg.ContainsKey(config.playerResID))
                {
                    leader = SkinIcons.BodyParts(config.playerResID);
                }
            }
            if (leader.Count == 0)
            {
                error.WriteLine("throng: the leader's body could not be built, so there is no icon to draw.");
                return Cli.ExitFailed;
            }

            using var world = new WorldRenderer();
            var group = Group(leader);
            foreach (var size in Sizes)
            {
                var texture = Draw(world, size < GroupFrom ? leader : group, size);
                var path = Path.Combine(full, FileName(size));
                if (!WritePng(texture, path))
                {
                    error.WriteLine($"throng: could not write '{path}'.");
                    return Cli.ExitFailed;
                }
                output.WriteLine(path);
            }
            return Cli.ExitOk;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The leader with two smaller, shaded followers a step behind it, to either side.</summary>
    static List<SkinIcons.Part> Group(List<SkinIcons.Part> leader)
    {
        var result = new List<SkinIcons.Part>();
        // The icon's view has z towards the viewer: the followers stand further back and are drawn first.
        foreach (var (x, scale) in new[] { (-0.72f, 0.82f), (0.72f, 0.82f) })
        {
            var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, 0.1f, -0.9f);
            // A little darker than the leader, so the three read as standing apart.
            foreach (var p in leader) result.Add(p with { Model = p.Model * place, Color = p.Color with { R = p.Color.R * 0.72f, G = p.Color.G * 0.72f, B = p.Color.B * 0.72f } });
        }
        result.AddRange(leader);
        return result;
    }

    /// <summary>One size: the badge, then the bodies over their shadow.</summary>
    internal static UiTexture Draw(WorldRenderer world, List<SkinIcons.Part> parts, int size)
    {
        var k = Math.Max(3, 384 / size);
        var (rgba, feet) = SkinIconRenderer.RenderBody(world, parts, size, size, k, 0.86f);
        var bodies = new UiTexture(size, size, "icon bodies");
        SkinIcons.Compose(new PixelCanvas(bodies, 0, 0, size, size), feet, rgba);

        var icon = new UiTexture(size, size, "icon");
        var canvas = new PixelCanvas(icon, 0, 0, size, size);
        var inset = size * 0.03f;
        var side = size - 2 * inset;
        canvas.FillRoundedRect(inset, inset, side, side, side * 0.22f, SkyTop, SkyBottom);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = bodies.GetPixel(x, y);
                if (p.A > 0) canvas.Blend(x, y, p with { A = 1f }, p.A);
            }
        return icon;
    }


    static unsafe bool WritePng(UiTexture texture, string path)
    {
        var image = Raylib.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            texture.Pixels.AsSpan(0, texture.Width * texture.Height * 4).CopyTo(new Span<byte>(image.Data, texture.Width * texture.Height * 4));
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
