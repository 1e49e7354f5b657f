namespace Overtake.Desktop.Cli;

/// <summary>Everything the command line decided about one launch of the game.</summary>
public sealed class LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The smallest window the game opens (and the smallest it can be resized to).</summary>
    public const int MinimumWidth = 320;
    public const int MinimumHeight = 180;

    public const int MaximumSide = 8192;

    /// <summary>The window's size in pixels; headless, the screen size the user interface is laid out for.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from --size: the window opens at it, not at the size it had last time.</summary>
    public bool SizeGiven { get; init; }

    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = 1;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public double? FrameTime { get; init; }

    public int? Scene { get; init; }

    public string? InputScriptPath { get; init; }

    public bool Touch { get; init; }

    /// <summary>The built-in driver plays the run with the keyboard controls.</summary>
    public bool Autopilot { get; init; }

    public IReadOnlyList<(int Frame, string Path)> Screenshots { get; init; } = [];

    public bool Stats { get; init; }

    /// <summary>A recorded run to play back instead of starting the game.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Debug lines of the log are echoed on the console, not only written to the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>Where the mix the player hears is written as a WAV file (window and headless).</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>The UTC day (yyyymmdd) the game is told it is, from the hidden --utc-day; null for today's.</summary>
    public int? UtcDay { get; init; }
}
