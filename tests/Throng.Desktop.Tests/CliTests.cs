/*
 * Checks the desktop launcher's command line from argument to exit code, along with the small
 * decisions that hang on it. Most tests go through the helper Run, which calls the launcher
 * in-process with captured writers and a stubbed environment, then compare the exit code and the
 * text. The parsing test calls the parser directly, and the frame rate, renderer and edge
 * smoothing tests call plain functions with table rows. The tuning tests write files into a fresh
 * temporary folder, which they delete in a finally block even when an assertion fails.
 */
namespace Throng.Desktop.Tests;

public class CliTests
{
    /// <summary>
    /// The lookup passed in answers only DISPLAY and gives null for any other name, so the
    /// variables of the machine running the tests don't reach the launcher through it. The default
    /// ":0" names a display, so a test that wants none must pass null.
    /// </summary>
    static (int Code, string Out, string Err) Run(string[] args, string? display = ":0")
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Launcher.Run(args, output, error, name => name == "DISPLAY" ? display : null);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "x")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "5000")]
    [InlineData("--matches", "0")]
    [InlineData("--matches", "two")]
    [InlineData("--data-dir", " ")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--mode", "huge")]
    [InlineData("--smooth-edges", "yes")]
    // Group separators are not numbers: "1,5" is neither 1.5 nor 15.
    [InlineData("--seconds", "1,5")]
    [InlineData("--seconds", "1,000")]
    [InlineData("--seed", "1,000")]
    [InlineData("--matches", "1_000")]
    [InlineData("--fps", "+ 30")]
    public void Wrong_values_exit_2_naming_the_option(string option, string value)
    {
        var (code, _, err) = Run(["--headless", option, value]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains($"'{option}'", err);
        Assert.Contains(value.Trim(), err);
    }

    [Theory]
    [InlineData("--report")]
    [InlineData("--no-such-option")]
    public void Missing_values_and_unknown_options_exit_2(string arg)
    {
        // The argument comes last, so "--report" has no value after it, while "--no-such-option"
        // fails by its name alone.
        var (code, _, err) = Run(["--headless", arg]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains(arg, err);
    }

    [Theory]
    [InlineData("-headless")]
    [InlineData("-seconds")]
    [InlineData("-help")]
    public void Long_options_with_one_dash_exit_2(string arg)
    {
        var (code, output, err) = Run([arg]);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains($"'{arg}'", err);
        // The complaint belongs on the error writer alone; "-help" in particular must not print
        // the help text as "--help" does.
        Assert.Equal("", output);
    }

    [Fact]
    public void Good_values_are_parsed()
    {
        // Parsing alone starts no run, so the paths given here need not exist. Two values are
        // there for their form: "-7" must be taken as the seed although it begins with a dash, and
        // "MEGA" must match the mode despite its case.
        var (options, code) = Cli.Parse(
            ["--headless", "--seconds", "2.5", "--seed", "-7", "--fps", "30", "--data-dir", "d", "--screenshot", "s.png", "--report", "r.json", "--autoplay", "--matches", "3", "--ads", "never", "--mode", "MEGA", "--no-vibration", "--smooth-edges", "off"],
            TextWriter.Null, TextWriter.Null);
        Assert.Equal(Cli.ExitOk, code);
        // Compares the whole object, which relies on LaunchOptions having value equality. A
        // property not listed here must keep its default, so an option that sets a second one by
        // mistake fails too.
        Assert.Equal(new LaunchOptions
        {
            Headless = true,
            Seconds = 2.5,
            Seed = -7,
            Fps = 30,
            DataDir = "d",
            ScreenshotPath = "s.png",
            ReportPath = "r.json",
            Autoplay = true,
            Matches = 3,
            Ads = "never",
            Mode = Throng.Game.MatchMode.Mega,
            NoVibration = true,
            SmoothEdges = false,
        }, options);
    }

    [Theory]
    [InlineData("missing.json", null, "expects an existing file")]
    [InlineData("broken.json", "{ \"GameConfig\": { ", "is not valid JSON")]
    [InlineData("list.json", "[1, 2]", "is not a JSON object")]
    [InlineData("empty.json", "{}", "GameConfig is missing")]
    [InlineData("folder", "", "expects an existing file")]
    public void A_bad_tuning_file_exits_2_with_a_line_naming_it_and_what_is_wrong(string name, string? text, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("throng-tuning").FullName;
        try
        {
            var path = Path.Combine(dir, name);
            // A null text creates nothing, which is the missing file case; "folder" puts a
            // directory where a file is expected.
            if (name == "folder") Directory.CreateDirectory(path);
            else if (text is not null) File.WriteAllText(path, text);
            // Checked before anything starts: without a display as well as headless.
            foreach (var args in new[] { new[] { "--headless", "--tuning", path }, ["--tuning", path] })
            {
                var (code, _, err) = Run(args, display: null);
                // The exit code proves the order: had the display been looked at first, the
                // arguments without --headless would end in ExitFailed.
                Assert.Equal(Cli.ExitUsage, code);
                var first = err.Split('\n')[0];
                Assert.Contains($"'{path}'", first);
                Assert.Contains(problem, first);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_tuning_file_is_checked_whole_before_the_run_a_good_one_is_read_from_its_path_and_the_big_crowd_mode_plays_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("throng-tuning").FullName;
        try
        {
            // Starting from the shipped tuning keeps every other value valid, so each outcome
            // below comes from the one value changed.
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Tuning", "GameTuning.json")))!;
            json["GameScene"]!["time"]!["value"] = 45;
            var path = Path.Combine(dir, "mine.json");
            // The leading // line is not standard JSON; both the check and the later load must
            // accept it.
            File.WriteAllText(path, "// designer notes\n" + json.ToJsonString());
            Assert.Equal(Path.GetFullPath(path), TuningFile.Check(path, out var error));
            Assert.Null(error);
            using var rt = new Runtime();
            Assert.Equal(45, Throng.Game.Content.GameTuning.Load(Path.GetFullPath(path)).GameScene.time);
            Assert.True(Throng.Game.Content.GameTuning.Load(Throng.Game.MatchModes.TuningPathOf(Throng.Game.MatchMode.Mega)).Crowd.maxBodies > 0);

            // Far outside 1 to 12, yet still well-formed JSON, so only a check of the values
            // themselves can refuse it.
            json["City"]!["blocksPerSide"]!["value"] = 1000000;
            File.WriteAllText(path, json.ToJsonString());
            var (code, _, err) = Run(["--headless", "--autoplay", "--tuning", path]);
            Assert.Equal(Cli.ExitUsage, code);
            Assert.Equal($"throng: tuning file '{path}': City.blocksPerSide is 1000000; allowed 1 to 12.", err.TrimEnd());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(null, 30, 30)]   // a match asks for 30
    [InlineData(60, 30, 60)]     // an explicit --fps wins over it
    [InlineData(null, -1, 60)]   // nobody asks: the window's default
    [InlineData(144, -1, 144)]
    public void The_window_frame_rate_is_the_explicit_fps_else_the_games_own(int? fps, int game, int expected) =>
        Assert.Equal(expected, WindowHost.FrameRate(fps, game));

    /// <summary>
    /// Renderer names carry versions and details, as in "llvmpipe (LLVM 15.0.6, 256 bits)", so
    /// comparing whole names would not do. A null name must give false, not throw.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void A_software_renderer_is_told_from_a_graphics_card_by_its_name(string? name, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(name));

    /// <summary>
    /// A non-null first argument is the answer. With null, only a software renderer combined with
    /// Mega or Vast gives false: Mega on a graphics card and Normal in software both stay true.
    /// </summary>
    [Theory]
    [InlineData(null, false, Throng.Game.MatchMode.Mega, true)]
    [InlineData(null, true, Throng.Game.MatchMode.Normal, true)]
    [InlineData(null, true, Throng.Game.MatchMode.Mega, false)]   // thousands of bodies: the software renderer skips the pass
    [InlineData(null, true, Throng.Game.MatchMode.Vast, false)]
    [InlineData(true, true, Throng.Game.MatchMode.Mega, true)]    // an explicit --smooth-edges wins
    [InlineData(false, false, Throng.Game.MatchMode.Normal, false)]
    public void Edges_are_smoothed_as_asked_else_unless_a_software_renderer_draws_the_big_crowd(bool? asked, bool software, Throng.Game.MatchMode mode, bool expected) =>
        Assert.Equal(expected, EdgeSmoothing.Wanted(asked, software, mode));

    [Theory]
    [InlineData(null)]
    [InlineData(":77")]
    [InlineData("no such display")]
    public void Without_a_working_display_the_window_is_refused_in_one_line(string? display)
    {
        // The one-second limit keeps the run short should a window open after all.
        var (code, _, err) = Run(["--seconds", "1"], display);
        Assert.Equal(Cli.ExitFailed, code);
        Assert.Contains("--headless", err);
        // Trimmed before the split, or the newline that ends the message would count as a second
        // line.
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (code, output, _) = Run(["--help"]);
        Assert.Equal(Cli.ExitOk, code);
        // A chosen subset, matched by name only, so rewording the help or adding options doesn't
        // break the test.
        foreach (var option in new[] { "--headless", "--seconds", "--seed", "--fps", "--data-dir", "--screenshot", "--report" })
            Assert.Contains(option, output);
    }
}
