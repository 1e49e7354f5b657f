using System.Diagnostics;
using System.Globalization;
using Overtake.RandomPlay;

namespace Overtake.Bench;

/// <summary>
/// The soak of random play: seeds of the whole game played at random from the launch, each for a simulated
/// duration, one line per seed and a closing line of totals. Faults print with the steps that led to them.
/// </summary>
public static class RandomPlayBench
{
    public const string Usage = "randomplay [--seeds N] [--first N] [--minutes M] [--touch-every K] [--no-interstitials] [--quiet]";

    /// <summary>Runs the soak; the exit code is 1 when any seed found something, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        int seeds = 20, first = 1, touchEvery = 5;
        double minutes = 10;
        bool interstitials = true, quiet = false;
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool ok = true;
            switch (a)
            {
                case "--seeds":
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seeds) && seeds > 0;
                    i++;
                    break;
                case "--first":
                    ok = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out first);
                    i++;
                    break;
                case "--minutes":
                    ok = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0;
                    i++;
                    break;
                case "--touch-every":
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out touchEvery);
                    i++;
                    break;
                case "--no-interstitials":
                    interstitials = false;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    ok = false;
                    break;
            }

            if (!ok)
            {
                output.WriteLine($"error: bad argument {a}; usage: {Usage}");
                return 2;
            }
        }

        int found = 0;
        double simulated = 0;
        long frames = 0, runs = 0, replayed = 0, levels = 0, ads = 0;
        var wall = Stopwatch.StartNew();
        for (int s = first; s < first + seeds; s++)
        {
            var started = Stopwatch.GetTimestamp();
            var result = RandomPlayer.Play(new RandomPlayOptions
            {
                Seed = s,
                Seconds = minutes * 60,
                Touch = touchEvery > 0 && (s - first) % touchEvery == touchEvery - 1,

                // Every other seed plays the career: from launch as any other, with its buttons weighted up.
                Career = (s - first) % 2 == 1,
                Interstitials = interstitials,
            });
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result.Summary()} wall_s={ms / 1000:F1}"));
            if (!result.Clean)
            {
                found++;
                output.WriteLine(result.Finding);
            }
            else if (!quiet)
            {
                foreach (var w in result.Warnings)
                {
                    output.WriteLine("  warning: " + w);
                }
            }

            simulated += result.SimulatedSeconds;
            frames += result.Frames;
            runs += result.RunsByMode.Sum();
            replayed += result.Replayed;
            levels += result.LevelsCompleted;
            ads += result.AdsShown;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"randomplay seeds={seeds} sim_min_per_seed={minutes:F1} sim_min_total={simulated / 60:F1} frames={frames} runs={runs} replayed={replayed} levels_completed={levels} ads={ads} seeds_with_findings={found} wall_s={wall.Elapsed.TotalSeconds:F1}"));
        return found == 0 ? 0 : 1;
    }
}
