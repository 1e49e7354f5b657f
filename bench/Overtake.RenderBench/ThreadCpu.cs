using System.Runtime.InteropServices;

namespace Overtake.RenderBench;

/// <summary>
/// CPU time of the calling thread. On a software rasterizer the drawing thread does the vertex work, clipping,
/// triangle set-up and binning for every draw while the raster threads fill, so its own time is the figure the
/// submission of a frame moves; the process's CPU time mixes both in.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>The calling thread's CPU time so far, in milliseconds; NaN where the clock cannot be read.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out var t) != 0)
        {
            return double.NaN;
        }

        return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
