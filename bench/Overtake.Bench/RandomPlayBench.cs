/*
 * Plays a row of consecutive seeds through RandomPlayer and reports what went wrong. Run reads the
 * options, plays each seed with settings derived from its place in the row, prints a summary per
 * seed and adds its figures to the totals. Findings are grouped by Kind, which strips the numbers
 * from a finding's first line so that repeats of one problem are counted together. The totals, the
 * button presses and the count per kind come last, and the exit code tells a calling script
 * whether any seed had findings.
 */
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
    /// <summary>
    /// Printed with each bad-argument error, so an option added to the switch in Run has to be
    /// added here too.
    /// </summary>
    public const string Usage = "randomplay [--seeds N] [--first N] [--minutes M] [--touch-every K] [--no-interstitials] [--go-on] [--store-file] [--quiet]";

    /// <summary>Runs the soak; the exit code is 1 when any seed found something, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        int seeds = 20, first = 1, touchEvery = 5;
        double minutes = 10;
        bool interstitials = true, quiet = false, goOn = false, storeFile = false;
        // Sorted by ordinal name, so the closing lists come out in the same order whatever order
        // the entries were met in.
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var pressed = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Starts at 1 because args[0] is the command name, randomplay.
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            // Null when the option is the last argument; the parse then fails and the run ends
            // with exit code 2.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool ok = true;
            switch (a)
            {
                case "--seeds":
                    // NumberStyles.None takes digits only, so a sign or a space is refused. The
                    // extra i++ steps over the value.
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
                    // Zero is accepted here and means that no seed is played by touch.
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out touchEvery);
                    i++;
                    break;
                case "--no-interstitials":
                    interstitials = false;
                    break;
                case "--store-file":
                    storeFile = true;
                    break;
                case "--go-on":
                    goOn = true;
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
        // The upper end is exclusive: the defaults play seeds 1 to 20.
        for (int s = first; s < first + seeds; s++)
        {
            var started = Stopwatch.GetTimestamp();
            // The varied settings hang on the distance from first, not on the seed itself, so one
            // seed can be played differently under another --first. With the defaults, touch falls
            // on seeds 5, 10, 15 and 20, and the career on the even seeds. Seed 4 starts with 3
            // levels done, seed 8 with 4, seed 32 with 10, and seed 36 is back at 3.
            var result = RandomPlayer.Play(new RandomPlayOptions
            {
                Seed = s,
                Seconds = minutes * 60,
                Touch = touchEvery > 0 && (s - first) % touchEvery == touchEvery - 1,

                // Every other seed plays the career: from launch as any other, with its buttons weighted up.
                Career = (s - first) % 2 == 1,

                // And every fourth starts deep in the career (three to ten levels done), so the later levels and
                // the final race come up too.
                CareerStart = (s - first) % 4 == 3 ? 3 + ((s - first) / 4 % 8) : 0,
                Interstitials = interstitials,
                GoOn = goOn,
                StoreFile = storeFile,
            });
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result.Summary()} wall_s={ms / 1000:F1}"));
            if (!result.Clean)
            {
                // Counts seeds, not findings: a seed with three findings adds one here and three
                // to kinds.
                found++;
                foreach (var finding in result.Findings)
                {
                    string kind = Kind(finding);
                    // Counted before printing, so a count of 1 marks the first of its kind.
                    // Repeats are cut to their first line only under --quiet.
                    kinds[kind] = kinds.GetValueOrDefault(kind) + 1;

                    // Each kind in full the first time; after that its first line only.
                    output.WriteLine(kinds[kind] == 1 || !quiet ? finding : finding.Split('\n')[0]);
                }
            }

            if (!quiet)
            {
                foreach (var w in result.Warnings)
                {
                    output.WriteLine("  warning: " + w);
                }
            }

            foreach (var (name, n) in result.Presses)
            {
                pressed[name] = pressed.GetValueOrDefault(name) + n;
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
        if (!quiet)
        {
            output.WriteLine($"buttons pressed ({pressed.Count}): " + string.Join(' ', pressed.Select(static p => $"{p.Key}x{p.Value}")));
        }

        foreach (var (kind, count) in kinds)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {count,4} x {kind}"));
        }

        return found == 0 ? 0 : 1;
    }

    /// <summary>What a finding is, without its numbers: findings of one kind read the same.</summary>
    private static string Kind(string finding)
    {
        string line = finding.Split('\n')[0];
        if (line.Contains("replay DIFFERS", StringComparison.Ordinal))
        {
            return "a replay differs from its recording";
        }

        // Cuts the lead-in up to the first "): " after the simulated time. Without that time the
        // search starts at 0, and without "): " the whole line is kept.
        int at = line.IndexOf("): ", Math.Max(0, line.IndexOf(" s simulated", StringComparison.Ordinal)), StringComparison.Ordinal);
        line = at >= 0 ? line[(at + 3)..] : line;
        var sb = new System.Text.StringBuilder(line.Length);
        bool inNumber = false;
        foreach (char c in line)
        {
            // A dot or a minus belongs to a number only once a digit has been seen, and each
            // number becomes one #. So "took -3.25 s" gives "took -# s", and a full stop right
            // after a number is swallowed with it.
            bool digit = char.IsAsciiDigit(c) || (inNumber && c is '.' or '-');
            if (digit && !inNumber)
            {
                sb.Append('#');
            }
            else if (!digit)
            {
                sb.Append(c);
            }

            inNumber = digit;
        }

        string kind = sb.ToString();
        // Long lines are cut to 160 characters, so findings that differ only beyond that count as
        // one kind.
        return kind.Length > 160 ? kind[..160] : kind;
    }
}
