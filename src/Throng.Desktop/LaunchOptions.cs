namespace Throng.Desktop;

/// <summary>Everything the command line decided, before any host starts.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public int? Seed { get; init; }
    public int? Fps { get; init; }
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? ReportPath { get; init; }
    public bool Autoplay { get; init; }
    public int? Matches { get; init; }
    public bool Gallery { get; init; }
    /// <summary>Ad network mode as given (instant, normal, never); null takes the host's default.</summary>
    public string? Ads { get; init; }
    /// <summary>Developer aid: folder for one PNG of every screen shown (window only).</summary>
    public string? ScreenShotsDir { get; init; }
    /// <summary>Window size in pixels; null opens the default 1280×720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Developer check: exit 0 when this PNG exists and is not nearly uniform.</summary>
    public string? CheckImagePath { get; init; }
    /// <summary>Developer check: measure the crowds' drawn colours in the window and write them to this JSON file.</summary>
    public string? CheckColoursPath { get; init; }
    /// <summary>The mode to start in; a tuning file given with --tuning (Lab.Tuning) replaces its packaged tuning.</summary>
    public Throng.Game.MatchMode Mode { get; init; }
    /// <summary>Developer aid: the camera flies a fixed path during the fight (render benchmark).</summary>
    public bool BenchCamera { get; init; }
    /// <summary>Developer aid: draw this many bodies and nothing else (render benchmark's raw figure).</summary>
    public int? RenderRaw { get; init; }
    /// <summary>Replay and tuning-lab requests.</summary>
    public Lab.LabRequest Lab { get; init; } = new();
    public string? ReplayPath => Lab.ReplayPath;
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Smooth the world's edges: true or false as asked with --smooth-edges, null to decide by the GL renderer.</summary>
    public bool? SmoothEdges { get; init; }
    /// <summary>Switches vibration off: no gamepad rumble, no camera shake.</summary>
    public bool NoVibration { get; init; }
    /// <summary>Host a network room on this port (0: any free one).</summary>
    public int? HostPort { get; init; }
    /// <summary>Players a headless host waits for before it starts the match, itself included.</summary>
    public int Players { get; init; } = 2;
    /// <summary>Join the network room at this "HOST:PORT".</summary>
    public string? JoinAddress { get; init; }
    /// <summary>Frames between a player's input and the frame it steers in a network match (the host's counts).</summary>
    public int? InputDelay { get; init; }
    public bool Networked => HostPort is not null || JoinAddress is not null;
    /// <summary>Folder to write the application icon's PNGs into, instead of playing.</summary>
    public string? RenderIconDir { get; init; }
}
