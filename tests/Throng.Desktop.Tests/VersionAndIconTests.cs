/*
 * Checks the command line's --version and --render-icon options through their exit codes and
 * messages. Most tests go through Run, which calls the launcher and captures both output streams;
 * two call AppIcon.Run or Cli.Parse directly to reach one step alone.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Throng.Desktop.Tests;

public sealed partial class VersionAndIconTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Launcher.Run(args, output, error, _ => null);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Accepts digits in dotted groups only: "1.2.3" matches, "1.2.3-beta" and "1.2.3+abc" do not.
    /// </summary>
    [GeneratedRegex(@"^\d+(\.\d+)*$")]
    private static partial Regex PlainVersion();

    [Fact]
    public void Version_prints_the_projects_version_alone()
    {
        // The packages are named after the <Version> in the root build properties; the game must print the same.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Throng.slnx"))) dir = dir.Parent;
        // The loop above climbs from the test binaries towards the drive's root and ends with null
        // if no parent holds the solution file.
        Assert.NotNull(dir);
        // Single throws unless exactly one Version element is declared, so the comparison cannot
        // pick the wrong one.
        var declared = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;

        var (code, output, err) = Run("--version");
        Assert.Equal(Cli.ExitOk, code);
        Assert.Equal("", err);
        Assert.Equal(declared, output.Trim());
        Assert.Matches(PlainVersion(), output.Trim());
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("")]
    public void An_unusable_icon_folder_is_refused_naming_the_option(string value)
    {
        var (code, _, err) = Run("--render-icon", value);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains("'--render-icon'", err);
    }

    /// <summary>
    /// The folder exists, so the value passes as usable and the run ends with ExitFailed, not with
    /// the ExitUsage of a bad argument.
    /// </summary>
    [Fact]
    public void The_icon_needs_a_display_and_says_so()
    {
        var (code, _, err) = Run("--render-icon", Path.GetTempPath());
        Assert.Equal(Cli.ExitFailed, code);
        Assert.Contains("xvfb-run", err);
    }

    [Fact]
    public void An_icon_folder_that_cannot_be_made_is_named_before_any_window_opens()
    {
        // GetTempFileName creates the file, and no folder can be made beneath a file; the finally
        // block removes it even when an assertion fails.
        var file = Path.GetTempFileName();
        try
        {
            var error = new StringWriter();
            Assert.Equal(Cli.ExitFailed, AppIcon.Run(Path.Combine(file, "icons"), TextWriter.Null, error));
            Assert.Contains(Path.Combine(file, "icons"), error.ToString());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Render_icon_takes_its_folder()
    {
        var (options, code) = Cli.Parse(["--render-icon", "out/icons"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(Cli.ExitOk, code);
        // The path is kept just as typed, still relative.
        Assert.Equal("out/icons", options!.RenderIconDir);
    }
}
