using Overtake.Engine.Core;

namespace Overtake.Desktop.Window;

/// <summary>How the window runs the host loop. Made by the command line.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool VSync { get; init; } = true;

    /// <summary>Ask for 4x multisampling (smooth edges); a driver without it gets a window without it.</summary>
    public bool Msaa { get; init; } = true;

    public string Title { get; init; } = "Overtake";

    /// <summary>Where window.json lives (the window's place, size and display mode between launches); null keeps nothing.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The settings the last launch left; the display mode is in the host's screen info already.</summary>
    public WindowSettings Saved { get; init; } = new();

    /// <summary>Open at <see cref="Saved"/>'s size and place rather than at <see cref="Width"/> x <see cref="Height"/>.</summary>
    public bool UseSavedPlacement { get; init; }

    /// <summary>
    /// The size must be shown as asked (a replay's recorded screen): past every monitor the window is refused with
    /// <see cref="WindowTooLargeException"/> rather than opened or shrunk.
    /// </summary>
    public bool RefuseSizesPastMonitors { get; init; }

    /// <summary>Stop after this many frames (tests, demos); null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Fixed frame time instead of the real one (reproducible demos and tests).</summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Pictures to save: after drawing host frame <c>Frame</c>, write a PNG to <c>Path</c>.</summary>
    public IReadOnlyList<(int Frame, string Path)> Screenshots { get; init; } = [];

    /// <summary>Called before every host frame with the host's real clock so far (input scripts, autopilot).</summary>
    public Action<GameHost>? BeforeFrame { get; init; }

    /// <summary>Print one stats line at exit (frame times p50/p99/max, time to first frame).</summary>
    public bool PrintStats { get; init; }

    /// <summary>Where the stats line goes (standard output when null). Raylib's own messages go to the host's log.</summary>
    public TextWriter? StatsOut { get; init; }

    /// <summary>
    /// Draw the first frame as soon as the window is open and do in the second what only later frames need: the
    /// warm-up of the drawing paths the first frame does not take, the glyph sizes it does not draw, and, after the
    /// first frame, the sound device (before it when the mix is captured, so the capture is the same either way). The launch sets it (its first frame is the preloader's); benchmarks and tests
    /// that time the frames after the first leave it off.
    /// </summary>
    public bool FirstFrameFirst { get; init; }

    /// <summary>Where the mix is captured as it plays (--audio-out), beside the sound device or instead of it.</summary>
    public Overtake.Engine.Audio.WavWriter? AudioCapture { get; init; }
}
