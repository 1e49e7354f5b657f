using System.Diagnostics;
using Overtake.Engine.Core;
using Overtake.Engine.Services;

namespace Overtake.Desktop.Window;

/// <summary>What the last window run measured, for benchmarks and reports.</summary>
public sealed record WindowRunReport(FrameStats Frames, int MeshDrawCalls, int MaxMeshDrawCalls, int RenderersDrawn, int RenderersCulled, bool AudioReady, Overtake.Engine.Audio.AudioMixer? Mixer = null);

/// <summary>Runs the host in a native window: Raylib input into the host, one host frame, the host's state drawn.</summary>
public static class WindowRunner
{
    /// <summary>A <see cref="Stopwatch"/> timestamp taken by Program at the start of Main, for the time to the first frame.</summary>
    public static long ProcessStartTimestamp { get; set; }

    /// <summary>The measurements of the last run in this process, or null.</summary>
    public static WindowRunReport? LastRun { get; private set; }

    /// <summary>
    /// Opens the window, runs frames until it is closed, the game quits or <see cref="WindowOptions.Frames"/> have run,
    /// and closes it again. Throws <see cref="WindowUnavailableException"/> when no window can be opened.
    /// </summary>
    public static int Run(GameHost host, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Run(() => host, host.Log, options, fonts: null);
    }

    /// <summary>
    /// As <see cref="Run(GameHost, WindowOptions)"/>, with the host taken from <paramref name="host"/> once the window is
    /// open (it may be built on another thread meanwhile) and glyphs already being rasterised (owned from here on).
    /// </summary>
    internal static int Run(Func<GameHost> host, Log log, WindowOptions options, FontSet.Pending? fonts)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        long start = Stopwatch.GetTimestamp();
        using var session = WindowSession.Open(host, log, options, fonts);
        session.Loop();
        LastRun = session.Report();
        if (options.PrintStats)
        {
            (options.StatsOut ?? Console.Out).WriteLine(session.Stats.Format(Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        }

        return 0;
    }

    /// <summary>
    /// Milliseconds since the operating system started the process (runtime start-up included), as the player waits;
    /// from Program's timestamp where the process start time cannot be read.
    /// </summary>
    internal static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return ProcessStartTimestamp != 0 ? Stopwatch.GetElapsedTime(ProcessStartTimestamp).TotalMilliseconds : -1;
        }
    }
}
