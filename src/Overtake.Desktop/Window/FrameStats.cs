using System.Diagnostics;
using System.Globalization;

namespace Overtake.Desktop.Window;

/// <summary>
/// Wall time of each loop iteration, kept in an array made up front. A run longer than the array keeps its most
/// recent frames for the percentiles; the maximum covers every frame.
/// </summary>
public sealed class FrameStats
{
    private readonly long[] _ticks;
    private long _maxTicks;

    // The frames a scene loaded in, the first and the slowest of the rest.
    private int _loads;
    private long _firstLoadTicks;
    private long _maxLaterLoadTicks;

    public FrameStats(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ticks = new long[capacity];
    }

    public int Frames { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first drawn frame; negative until then.</summary>
    public double FirstFrameMs { get; set; } = -1;

    public void Add(long ticks)
    {
        _ticks[Frames % _ticks.Length] = ticks;
        _maxTicks = Math.Max(_maxTicks, ticks);
        Frames++;
    }

    /// <summary>Notes the time of a frame in which a scene loaded (the first frame of the launch's first scene included).</summary>
    public void AddSceneLoad(long ticks)
    {
        if (_loads++ == 0)
        {
            _firstLoadTicks = ticks;
        }
        else
        {
            _maxLaterLoadTicks = Math.Max(_maxLaterLoadTicks, ticks);
        }
    }

    /// <summary>The frame time (ms) that <paramref name="fraction"/> of the kept frames do not exceed (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        int n = Math.Min(Frames, _ticks.Length);
        if (n == 0)
        {
            return 0;
        }

        var sorted = _ticks.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        int rank = Math.Clamp((int)Math.Ceiling(fraction * n) - 1, 0, n - 1);
        return ToMs(sorted[rank]);
    }

    public double MaxMs => ToMs(_maxTicks);

    public string Format(double wallMs)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"frames={Frames} wall_ms={wallMs:F1} frame_ms_p50={Percentile(0.5):F2} frame_ms_p99={Percentile(0.99):F2} frame_ms_max={MaxMs:F2} first_frame_ms={Math.Max(0, FirstFrameMs):F1} scene_loads={_loads} later_load_frame_ms_max={ToMs(_maxLaterLoadTicks):F2}");
    }

    private static double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
