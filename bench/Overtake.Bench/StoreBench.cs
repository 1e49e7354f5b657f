using System.Diagnostics;
using System.Globalization;
using Overtake.Platform.Storage;

namespace Overtake.Bench;

/// <summary>How long one progress write holds up the caller (the frame thread, in the game).</summary>
public static class StoreBench
{
    // The game keeps a few dozen keys and overwrites them; cycling a fixed set keeps the file that size.
    private const int KeyCount = 64;

    public static string Run(string tempDir, int writes)
    {
        ArgumentException.ThrowIfNullOrEmpty(tempDir);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(writes);

        var keys = Enumerable.Range(0, KeyCount).Select(i => $"bench.key{i}").ToArray();
        var micros = new double[writes];
        var folder = Path.Combine(tempDir, "store-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = new SqliteProgressStore(folder, _ => { }))
            {
                // Warm-up: JIT, statement caches, the -wal file growing to its working size.
                for (var i = 0; i < 200; i++)
                {
                    store.SetInt(keys[i % KeyCount], i);
                }

                for (var i = 0; i < writes; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    store.SetInt(keys[i % KeyCount], i);
                    micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
            }
        }
        finally
        {
            TryDelete(folder);
        }

        Array.Sort(micros);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"store_write writes={writes} mean_us={micros.Average():F1} p50_us={Percentile(micros, 0.50):F1} "
            + $"p99_us={Percentile(micros, 0.99):F1} max_us={micros[^1]:F1}");
    }

    /// <summary>
    /// How long the checkpoint at a run's end (or a scene load) holds up the frame thread: <paramref name="runs"/>
    /// times, a run's worth of writes (40 keys) and then the checkpoint.
    /// </summary>
    public static string Checkpoints(string tempDir, int runs)
    {
        var folder = Path.Combine(tempDir, "store-checkpoint-" + Guid.NewGuid().ToString("N"));
        var micros = new double[runs];
        try
        {
            using var store = new SqliteProgressStore(folder, _ => { });
            for (var run = -10; run < runs; run++)
            {
                for (var i = 0; i < 40; i++)
                {
                    store.SetInt($"bench.key{i}", run * 100 + i);
                }

                var start = Stopwatch.GetTimestamp();
                store.Checkpoint();
                if (run >= 0)
                {
                    micros[run] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
            }
        }
        finally
        {
            TryDelete(folder);
        }

        Array.Sort(micros);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"store_checkpoint runs={runs} writes_per_run=40 p50_us={Percentile(micros, 0.50):F0} p99_us={Percentile(micros, 0.99):F0} max_us={micros[^1]:F0}");
    }

    // Nearest rank on sorted samples.
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
            // Leftovers in a temp folder are harmless; a bench result is not worth failing over them.
        }
    }
}
