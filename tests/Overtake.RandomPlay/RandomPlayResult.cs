using System.Globalization;
using System.Text;

namespace Overtake.RandomPlay;

/// <summary>How one seed of random play is played.</summary>
public sealed class RandomPlayOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Simulated seconds of play from the first launch (the replays of its runs come on top).</summary>
    public double Seconds { get; init; } = 120;

    /// <summary>Touch controls: the driving screen's hold buttons instead of the autopilot stretches.</summary>
    public bool Touch { get; init; }

    /// <summary>A career seed: the level grid's buttons weighted up and the built-in driver at the wheel more often.</summary>
    public bool Career { get; init; }

    /// <summary>
    /// Levels already unlocked when play begins (up to 10, the final race): the progress a player deep in the
    /// career has, as a store import would leave it; 0 is a fresh install.
    /// </summary>
    public int CareerStart { get; init; }

    /// <summary>
    /// The progress in the game's SQLite store file (in the play's folder), closed and opened again at every
    /// launch, which must then hold exactly what the last session left; otherwise a store in memory.
    /// </summary>
    public bool StoreFile { get; init; }

    /// <summary>Simulated seconds within which the way home must reach the main menu.</summary>
    public double HomeLimitSeconds { get; init; } = 60;

    /// <summary>Replays every recorded run at the end and compares its figures.</summary>
    public bool Replay { get; init; } = true;

    /// <summary>False: the networks fill no interstitial or app-open advertisement (to tell their faults from others).</summary>
    public bool Interstitials { get; init; } = true;

    /// <summary>Plays on past a fault (the soak), noting each, instead of stopping at the first.</summary>
    public bool GoOn { get; init; }

    /// <summary>Where the runs' recordings go; a fresh temporary folder (removed afterwards) when null.</summary>
    public string? Folder { get; init; }
}

/// <summary>What one seed of random play did and found.</summary>
public sealed class RandomPlayResult
{
    public int Seed { get; init; }

    public bool Career { get; init; }

    public int CareerStart { get; init; }

    public bool Touch { get; init; }

    public double SimulatedSeconds { get; internal set; }

    public long Frames { get; internal set; }

    public int Steps { get; internal set; }

    public int Launches { get; internal set; }

    public int HomeTrips { get; internal set; }

    public double LongestHomeSeconds { get; internal set; }

    /// <summary>Runs recorded, by mode (index 5: the final race).</summary>
    public int[] RunsByMode { get; } = new int[6];

    public int RunsEnded { get; internal set; }

    public int Replayed { get; internal set; }

    public int LevelsCompleted { get; internal set; }

    public int AdsShown { get; internal set; }

    public int RewardGrants { get; internal set; }

    public int Purchases { get; internal set; }

    public int Demos { get; internal set; }

    public SortedDictionary<string, int> Presses { get; } = new(StringComparer.Ordinal);

    public List<string> Warnings { get; } = new();

    /// <summary>The faults found, each with the steps that led to it (play stops at the first unless told to go on).</summary>
    public List<string> Findings { get; } = new();

    /// <summary>The first fault found, or null when clean.</summary>
    public string? Finding => Findings.Count == 0 ? null : Findings[0];

    public bool Clean => Findings.Count == 0;

    /// <summary>One line of figures.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var runs = string.Join('/', RunsByMode);
        return string.Create(c,
            $"seed={Seed}{(Career ? " career" : "")}{(CareerStart > 0 ? $" from-level-{CareerStart}" : "")}{(Touch ? " touch" : "")} sim_min={SimulatedSeconds / 60:F1} frames={Frames} steps={Steps} launches={Launches} runs(mode0-4/race)={runs} ended={RunsEnded} replayed={Replayed} levels_completed={LevelsCompleted} ads={AdsShown} grants={RewardGrants} purchases={Purchases} demos={Demos} home_trips={HomeTrips} longest_home_s={LongestHomeSeconds:F1} buttons={Presses.Count} warnings={Warnings.Count} {(Clean ? "clean" : $"FOUND {Findings.Count}")}");
    }

    public override string ToString()
    {
        var sb = new StringBuilder(Summary());
        foreach (var finding in Findings)
        {
            sb.AppendLine().Append(finding);
        }

        foreach (var w in Warnings)
        {
            sb.AppendLine().Append("warning: ").Append(w);
        }

        return sb.ToString();
    }
}

/// <summary>A rule of the game broken during random play.</summary>
public sealed class RandomPlayFault(string message) : Exception(message);
