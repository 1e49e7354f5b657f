using System.Diagnostics;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Game.Gameplay;

namespace Overtake.Verify;

/// <summary>What a recording may be and how much a replay of it may cost before it is given up.</summary>
public sealed record VerifyLimits
{
    /// <summary>The most the frame stream may unpack to.</summary>
    public int MaxFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The longest run, in the real seconds its frames add up to.</summary>
    public double MaxRunSeconds { get; init; } = 2 * 3600;

    /// <summary>The shortest and longest frame a real device gives.</summary>
    public double MinFrameSeconds { get; init; } = 1.0 / 500;

    public double MaxFrameSeconds { get; init; } = 0.25;

    /// <summary>
    /// Frames longer than <see cref="MaxFrameSeconds"/> a run may hold: a hitch of the player's machine (the run's
    /// scene loading, a window dragged) is no cheat, and the host clamps any frame to a third of a second anyway.
    /// </summary>
    public int MaxLongFrames { get; init; } = 5;

    /// <summary>Wall time one replay may take.</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Bytes one replay may allocate (the run's world is pooled: a sound run allocates little after it loads).</summary>
    public long AllocationBudget { get; init; } = 2L * 1024 * 1024 * 1024;

    /// <summary>The most frames a recording may hold: its longest run at the shortest frame.</summary>
    public int MaxFrames => (int)Math.Min(int.MaxValue - 1, Math.Ceiling(MaxRunSeconds / MinFrameSeconds));
}

/// <summary>A replay's verdict: the figures the game's own rules give for the recorded input, or why there are none.</summary>
public sealed class Verification
{
    public bool Verified { get; init; }

    /// <summary>Why the recording was refused ("" when verified).</summary>
    public string Reason { get; init; } = "";

    public ReplayData? Data { get; init; }

    /// <summary>The replayed figures beside the recorded ones (null when the replay did not reach its end).</summary>
    public ReplayCheck? Check { get; init; }

    /// <summary>The real seconds the recorded frames add up to.</summary>
    public double RealSeconds { get; init; }

    public int FramesPlayed { get; init; }

    /// <summary>Whether the run ended as a completed level (a won race among them).</summary>
    public bool LevelCompleted { get; init; }

    /// <summary>Scaled seconds from the run's start to the frame its end came, or NaN when it did not end.</summary>
    public double EndSeconds { get; init; } = double.NaN;

    public static Verification Refused(string reason, ReplayData? data = null) => new() { Reason = reason, Data = data };
}

/// <summary>
/// Plays a recording headless with the game's own code, in memory: the store values it carries, no store file,
/// no replays folder, no outside services. It believes nothing the file claims until the replay gives it again.
/// </summary>
/// <remarks>
/// The game's behaviours keep their singletons per process (one live run manager at a time), so replays in one
/// process take turns; more verifiers means more processes.
/// </remarks>
public static class RunVerifier
{
    private static readonly object s_oneRunAtATime = new();

    /// <summary>Frames between two looks at the clock, the allocation count and the cancellation.</summary>
    private const int CheckEvery = 256;

    /// <summary>Reads the header only (the frames left packed) and checks it against the limits; throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static ReplayData ReadHeader(ReadOnlySpan<byte> bytes, VerifyLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var data = ReplayData.FromBytes(bytes, withFrames: false);
        ReplayService.CheckRanges(data);
        CheckLimits(data, limits);
        return data;
    }

    private static void CheckLimits(ReplayData data, VerifyLimits limits)
    {
        if (data.FrameBytes > limits.MaxFrameBytes)
        {
            throw new InvalidDataException($"its frames unpack to {data.FrameBytes} bytes, more than the {limits.MaxFrameBytes} a run may hold");
        }

        if (data.FrameCount > limits.MaxFrames)
        {
            throw new InvalidDataException($"its {data.FrameCount} frames are more than a run of {limits.MaxRunSeconds} s holds");
        }
    }

    public static Verification Verify(ReadOnlySpan<byte> bytes, VerifyLimits limits, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(limits);
        ReplayData data;
        try
        {
            data = ReplayData.FromBytes(bytes, withFrames: true, maxFrameBytes: limits.MaxFrameBytes);
            ReplayService.CheckRanges(data);
            CheckLimits(data, limits);
        }
        catch (InvalidDataException e)
        {
            return Verification.Refused(e.Message);
        }

        lock (s_oneRunAtATime)
        {
            return Play(data, limits, cancel);
        }
    }

    private static Verification Play(ReplayData data, VerifyLimits limits, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        double realSeconds = 0;
        double endSeconds = double.NaN;
        int longFrames = 0;
        var log = new Log();
        Engine.Core.GameHost? host = null;
        try
        {
            (host, var service) = ReplayHost.Create(data, replaysFolder: null, log, rethrow: true);
            var playback = host.Playback!;
            double startScaled = data.Start.ScaledTime;
            for (int frame = 0; frame <= data.FrameCount && service.Result is null; frame++)
            {
                bool recorded = !playback.Finished;

                // The frame time given here is not used while the recording lasts: the recorded one is.
                host.RunFrame(1.0 / 60);
                if (recorded)
                {
                    double dt = playback.LastFrameSeconds;
                    bool tooLong = dt > limits.MaxFrameSeconds && double.IsFinite(dt);
                    if (tooLong)
                    {
                        longFrames++;
                    }

                    if (!(dt >= limits.MinFrameSeconds && (dt <= limits.MaxFrameSeconds || (tooLong && longFrames <= limits.MaxLongFrames))))
                    {
                        return Verification.Refused(
                            tooLong
                                ? $"frame {frame + 1} is longer than {limits.MaxFrameSeconds:R} s, and a run may hold only {limits.MaxLongFrames} such frames"
                                : $"frame {frame + 1} lasts {dt:R} s, outside the {limits.MinFrameSeconds:R} to {limits.MaxFrameSeconds:R} s a device gives",
                            data);
                    }

                    realSeconds += dt;
                    if (realSeconds > limits.MaxRunSeconds)
                    {
                        return Verification.Refused($"the run lasts more than {limits.MaxRunSeconds} s", data);
                    }
                }

                if (double.IsNaN(endSeconds) && host.FindFirst<GameManager>() is { isGameOver: true })
                {
                    endSeconds = host.Time.ScaledTime - startScaled;
                }

                if (frame % CheckEvery == 0)
                {
                    if (cancel.IsCancellationRequested)
                    {
                        return Verification.Refused("the server stopped before the replay ended", data);
                    }

                    if (clock.Elapsed > limits.TimeBudget)
                    {
                        return Verification.Refused($"the replay took longer than its {limits.TimeBudget.TotalSeconds} s budget", data);
                    }

                    if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart > limits.AllocationBudget)
                    {
                        return Verification.Refused("the replay used more memory than its budget", data);
                    }
                }
            }

            if (service.Result is not { } check)
            {
                return Verification.Refused("the replay did not reach the recording's end", data);
            }

            var game = host.FindFirst<GameManager>();
            return new Verification
            {
                Verified = check.Matches,
                Reason = check.Matches ? "" : $"the recording does not replay to the figures it claims ({check})",
                Data = data,
                Check = check,
                RealSeconds = realSeconds,
                FramesPlayed = playback.FramesPlayed,
                LevelCompleted = game is { isGameOver: true, LevelCompleted: true },
                EndSeconds = endSeconds,
            };
        }
        catch (InvalidDataException e)
        {
            return Verification.Refused(e.Message, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the recording drove the run into is the recording's fault, said in one line.
            string at = host?.Playback is { } p ? $" at frame {p.FramesPlayed} of {data.FrameCount}" : "";
            return Verification.Refused($"the replay failed{at} ({e.GetType().Name}: {e.Message})", data);
        }
    }
}
