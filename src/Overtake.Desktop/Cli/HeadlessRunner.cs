using System.Diagnostics;
using System.Globalization;
using Overtake.Engine.Core;

namespace Overtake.Desktop.Cli;

/// <summary>The host loop with no window: a fixed frame time, then one stats line at exit.</summary>
/// <remarks>
/// Runs of any length keep fixed memory: frame times go into a log-scale histogram (p99 within half a percent),
/// and the process's resident memory is sampled once a simulated minute, so a soak of hours can show it stays flat.
/// </remarks>
public static class HeadlessRunner
{
    /// <summary>Allocations are counted once the game has settled: after the first second of simulated frames.</summary>
    private const double WarmUpSeconds = 1.0;

    /// <summary>Memory is compared from the end of the first simulated minute on.</summary>
    private const double MemorySampleSeconds = 60.0;

    public static string Run(GameHost host, int frames, double frameTime, Action<GameHost>? beforeFrame)
    {
        ArgumentNullException.ThrowIfNull(host);
        var histogram = new FrameHistogram();
        using var memory = new MemoryWatch();
        long allocatedAtWarm = -1;
        long notTheGame = 0;
        int warmFrame = frames;
        long start = Stopwatch.GetTimestamp();
        int ran = 0;
        double nextSample = MemorySampleSeconds;
        for (int i = 0; i < frames && !host.App.QuitRequested; i++)
        {
            if (allocatedAtWarm < 0 && host.Time.DeviceTime >= WarmUpSeconds - 1e-9)
            {
                warmFrame = i;
                allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            }

            if (host.Time.DeviceTime >= nextSample - 1e-9)
            {
                nextSample += MemorySampleSeconds;
                // Reading the process's memory allocates a little; that is the runner's, not the game's.
                long before = GC.GetAllocatedBytesForCurrentThread();
                memory.Sample();
                notTheGame += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            long t0 = Stopwatch.GetTimestamp();
            beforeFrame?.Invoke(host);
            host.RunFrame(frameTime);
            histogram.Add(Stopwatch.GetTimestamp() - t0);
            ran++;
        }

        long allocated = allocatedAtWarm < 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm - notTheGame;
        int measured = Math.Max(0, ran - warmFrame);
        double wallMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        memory.Sample();
        return FormatStats(ran, host.Time.ScaledTime, wallMs, histogram, measured == 0 ? 0 : allocated / (double)measured, memory);
    }

    internal static string FormatStats(int frames, double simSeconds, double wallMs, FrameHistogram histogram, double allocPerFrame, MemoryWatch memory)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"frames={frames} sim_s={simSeconds:F2} wall_ms={wallMs:F1} frame_us_mean={histogram.MeanMicroseconds:F1} frame_us_p99={histogram.PercentileMicroseconds(0.99):F1} alloc_bytes_per_frame={allocPerFrame:F1} rss_mb_first_minute={memory.FirstMb:F1} rss_mb_min={memory.MinMb:F1} rss_mb_max={memory.MaxMb:F1} rss_mb_end={memory.LastMb:F1}");
    }
}

/// <summary>Frame times in log-scale buckets a percent wide: fixed memory for any number of frames.</summary>
public sealed class FrameHistogram
{
    private const double SmallestMicroseconds = 0.1;
    private const double Ratio = 1.01;
    private static readonly double LogRatio = Math.Log(Ratio);
    private static readonly double MicrosecondsPerTick = 1_000_000.0 / Stopwatch.Frequency;

    // 0.1 µs to past 100 s.
    private readonly long[] _counts = new long[2200];
    private long _frames;
    private double _sumMicroseconds;

    public long Frames => _frames;

    public double MeanMicroseconds => _frames == 0 ? 0 : _sumMicroseconds / _frames;

    public void Add(long ticks)
    {
        double us = ticks * MicrosecondsPerTick;
        _sumMicroseconds += us;
        _frames++;
        _counts[Bucket(us)]++;
    }

    /// <summary>The frame time that <paramref name="fraction"/> of frames do not exceed (nearest rank), to within half a bucket.</summary>
    public double PercentileMicroseconds(double fraction)
    {
        if (_frames == 0)
        {
            return 0;
        }

        long rank = Math.Clamp((long)Math.Ceiling(fraction * _frames), 1, _frames);
        long seen = 0;
        for (int b = 0; b < _counts.Length; b++)
        {
            seen += _counts[b];
            if (seen >= rank)
            {
                // The bucket's geometric middle: within half a percent of any time in it.
                return b == 0 ? SmallestMicroseconds : SmallestMicroseconds * Math.Pow(Ratio, b - 0.5);
            }
        }

        return SmallestMicroseconds * Math.Pow(Ratio, _counts.Length - 1);
    }

    private int Bucket(double us) =>
        us <= SmallestMicroseconds ? 0 : Math.Min(_counts.Length - 1, 1 + (int)(Math.Log(us / SmallestMicroseconds) / LogRatio));
}

/// <summary>Resident memory at the first sample, the lowest and highest since, and the last.</summary>
/// <remarks>
/// On Linux it reads /proc/self/statm into a buffer made once, so sampling allocates nothing: a sampler that
/// allocated would itself grow the heap it is watching (in a run that allocates nothing else, no collection
/// ever comes to take it back).
/// </remarks>
internal sealed class MemoryWatch : IDisposable
{
    private const double BytesPerMb = 1024.0 * 1024.0;
    private readonly byte[] _buffer = new byte[128];
    private readonly FileStream? _statm = OpenStatm();
    private long _first = -1;
    private long _min = long.MaxValue;
    private long _max;
    private long _last;

    public double FirstMb => Math.Max(0, _first) / BytesPerMb;

    public double MinMb => (_min == long.MaxValue ? 0 : _min) / BytesPerMb;

    public double MaxMb => _max / BytesPerMb;

    public double LastMb => _last / BytesPerMb;

    public void Sample()
    {
        long rss = ResidentBytes();
        if (_first < 0)
        {
            _first = rss;
        }

        _min = Math.Min(_min, rss);
        _max = Math.Max(_max, rss);
        _last = rss;
    }

    public void Dispose() => _statm?.Dispose();

    private static FileStream? OpenStatm()
    {
        try
        {
            return OperatingSystem.IsLinux() ? new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // statm: "size resident shared ..." in pages.
    private long ResidentBytes()
    {
        if (_statm is null)
        {
            return Environment.WorkingSet;
        }

        _statm.Position = 0;
        int n = _statm.Read(_buffer, 0, _buffer.Length);
        int i = 0;
        while (i < n && _buffer[i] != ' ')
        {
            i++;
        }

        long pages = 0;
        for (i++; i < n && _buffer[i] is >= (byte)'0' and <= (byte)'9'; i++)
        {
            pages = (pages * 10) + (_buffer[i] - '0');
        }

        return pages * Environment.SystemPageSize;
    }
}
