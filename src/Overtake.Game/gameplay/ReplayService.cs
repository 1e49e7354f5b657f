using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Platform.Online;

namespace Overtake.Game.Gameplay;

/// <summary>
/// Where runs are recorded to and replayed from: the <c>replays</c> folder of the data folder, holding the
/// last run and the best run of each mode. The launcher registers one in the host's services; without it no
/// run is recorded. A replay registers one that only reads (for the ghost) and carries the run it plays.
/// </summary>
public sealed class ReplayService
{
    public const string FolderName = "replays";
    public const string LastFileName = "last.ovr";

    private readonly Log? _log;
    private readonly object _gate = new();
    private Task _writes = Task.CompletedTask;

    /// <param name="folder">the replays folder (made when first written), or null for none</param>
    /// <param name="writes">false for a replay: nothing is written, the folder is only read</param>
    /// <param name="playing">the recording a replay plays, or null</param>
    public ReplayService(string? folder, bool writes, ReplayData? playing = null, Log? log = null)
    {
        Folder = folder;
        Writes = writes && folder is not null && playing is null;
        Playing = playing;
        _log = log;
    }

    public string? Folder { get; }

    public bool Writes { get; }

    /// <summary>The recording a replay plays back; null in a normal game.</summary>
    public ReplayData? Playing { get; }

    /// <summary>Set once the replayed run has been set up, so a run started after it is a plain one.</summary>
    internal bool PlaybackStarted { get; set; }

    /// <summary>Made once and reused by every run, so recording grows its buffer rarely.</summary>
    internal InputRecorder Recorder { get; } = new();

    /// <summary>The figures of the replayed run once its frames are played out, with the check against the recording.</summary>
    public ReplayCheck? Result { get; internal set; }

    /// <summary>Told when a replay has played all its frames.</summary>
    public Action<ReplayCheck>? Finished { get; set; }

    /// <summary>Files written so far (tests, the log).</summary>
    public int FilesWritten { get; private set; }

    public static string BestFileName(int mode) => $"best-{mode}.ovr";

    /// <summary>The best try of the daily challenge, of the day its header names (another day's is replaced by any try).</summary>
    public const string DailyFileName = "daily.ovr";

    /// <summary>The world's best endless run, as the online board's download leaves it (the world ghost).</summary>
    public const string WorldBestFileName = Platform.Online.OnlineFiles.WorldBestFileName;

    /// <summary>
    /// The ghost reads at most this much of a best run (a ten-hour run is about 3 MB): reading it, checking it and
    /// unpacking its track stays within a few milliseconds of the run's start, whatever the file holds.
    /// </summary>
    public const long GhostMaximumFileBytes = 4L * 1024 * 1024;

    /// <summary>The most track samples a ghost follows: a day of driving.</summary>
    public const int GhostMaximumTrackSamples = 24 * 3600 * 10;

    /// <summary>Reads a recording of this game and checks what only the game knows: its car, mode and level.</summary>
    public static ReplayData Read(string path, long maxBytes = ReplayData.MaximumFileBytes, bool withFrames = true)
    {
        var data = ReplayData.Load(path, maxBytes, withFrames);
        CheckRanges(data);
        return data;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when the car, mode or level is none of the game's.</summary>
    public static void CheckRanges(ReplayData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Car is < 0 or >= Content.CarModels.Count)
        {
            throw new InvalidDataException($"the recording is damaged (car {data.Car} is not one of the game's {Content.CarModels.Count})");
        }

        if (data.Mode is < 0 or > Menu.ProgressKeys.NoDamageMode)
        {
            throw new InvalidDataException($"the recording is damaged (mode {data.Mode} is not one of the game's)");
        }

        if (data.Level is < 0 or > Content.Levels.FinalRace)
        {
            throw new InvalidDataException($"the recording is damaged (level {data.Level} is not one of the game's)");
        }
    }

    /// <summary>The mode whose best file a run of <paramref name="mode"/> competes for; none for a mode the game does not have.</summary>
    public static int? BestSlot(int mode) => mode is >= 0 and <= 4 ? mode : null;

    public string? PathOf(string fileName) => Folder is null ? null : Path.Combine(Folder, fileName);

    /// <summary>
    /// Which run is kept as a mode's best: the longer distance in the endless run (the figure it is about),
    /// the higher score in the others; a tie keeps the older one.
    /// </summary>
    public static bool IsBetter(ReplayData candidate, ReplayData? best)
    {
        if (best is null)
        {
            return true;
        }

        string figure = BestSlot(candidate.Mode) == 0 ? ReplayFigures.Distance : ReplayFigures.Score;
        return candidate.Figure(figure, 0) > best.Figure(figure, 0);
    }

    /// <summary>
    /// Writes a finished run as the last run (and as its mode's best if it beats it), off the frame thread. A run of a
    /// stored mode the game does not have (<paramref name="competes"/> false) plays as the endless run and is kept
    /// as the last run only. A run that ended (game over or the level's end) with a ticket also goes to
    /// <paramref name="online"/>'s outbox, from the same background write.
    /// </summary>
    public void Save(ReplayData data, bool competes = true, IOnlineBoard? online = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Writes)
        {
            return;
        }

        lock (_gate)
        {
            _writes = _writes.ContinueWith(_ => WriteFiles(data, competes, online), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the writes under way (before the program exits, and in tests).</summary>
    public void WaitForWrites()
    {
        Task pending;
        lock (_gate)
        {
            pending = _writes;
        }

        pending.Wait();
    }

    /// <summary>A mode's best run, or null when there is none or it cannot be read (which is logged).</summary>
    public ReplayData? LoadBest(int mode) =>
        BestSlot(mode) is { } slot ? LoadGhost(PathOf(BestFileName(slot)), "The best run") : null;

    /// <summary>The world's best endless run, or null when none was downloaded or it cannot be read (which is logged).</summary>
    public ReplayData? LoadWorldBest() => LoadGhost(PathOf(WorldBestFileName), "The world's best run");

    // A run for a ghost to follow: bounded, checked, its frames left packed; a file that fails is one log line.
    private ReplayData? LoadGhost(string? path, string what)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        WaitForWrites();
        try
        {
            // Only the header and the track: the frames are left packed and unread.
            var data = Read(path, GhostMaximumFileBytes, withFrames: false);
            if (data.TrackCount > GhostMaximumTrackSamples)
            {
                throw new InvalidDataException($"its track of {data.TrackCount} samples is longer than a ghost follows");
            }

            return data;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log?.Warning($"{what} at {path} cannot be read ({e.Message}); it is left alone.");
            return null;
        }
    }

    /// <summary>Whether a run is one the board would rank: it has a ticket and it ended (a run left half-way never does).</summary>
    public static bool GoesOnline(ReplayData data) =>
        data.Ticket.Length > 0 && data.Figure(ReplayFigures.Ended, 0) == 1 && data.EndText.Length > 0;

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> unless <paramref name="bytes"/> is an endless run the ghost can
    /// follow: within the ghost's size, whole and checksummed, of the game's car, mode and level ranges.
    /// </summary>
    public static void CheckEndlessGhost(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > GhostMaximumFileBytes)
        {
            throw new InvalidDataException($"it is larger than a ghost reads ({GhostMaximumFileBytes} bytes)");
        }

        var data = ReplayData.FromBytes(bytes, withFrames: false);
        CheckRanges(data);
        if (data.Mode != Menu.ProgressKeys.EndlessMode)
        {
            throw new InvalidDataException("it is not an endless run");
        }

        if (data.TrackCount > GhostMaximumTrackSamples)
        {
            throw new InvalidDataException($"its track of {data.TrackCount} samples is longer than a ghost follows");
        }
    }

    private void WriteFiles(ReplayData data, bool competes, IOnlineBoard? online)
    {
        try
        {
            Directory.CreateDirectory(Folder!);
            var bytes = data.ToBytes();
            if (online is not null && GoesOnline(data))
            {
                // Into the outbox first: the board's copy is the one a failed local write must not cost.
                online.Submit(bytes);
            }

            WriteAtomically(PathOf(LastFileName)!, bytes);
            if (data.ChallengeDay != 0)
            {
                KeepDailyBest(data, bytes);
            }

            if (!competes || BestSlot(data.Mode) is not { } slot)
            {
                return;
            }

            var bestPath = PathOf(BestFileName(slot))!;
            ReplayData? best = null;
            if (File.Exists(bestPath))
            {
                try
                {
                    best = Read(bestPath, withFrames: false);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    _log?.Warning($"The best run at {bestPath} cannot be read ({e.Message}); this run takes its place.");
                }
            }

            if (IsBetter(data, best))
            {
                WriteAtomically(bestPath, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The run's recording could not be written to {Folder}: {e.Message}");
        }
    }

    // The day's best try: kept when it beats the kept one of the same day; a kept try of another day is replaced.
    private void KeepDailyBest(ReplayData data, byte[] bytes)
    {
        var path = PathOf(DailyFileName)!;
        ReplayData? kept = null;
        if (File.Exists(path))
        {
            try
            {
                kept = Read(path, withFrames: false);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _log?.Warning($"The day's best try at {path} cannot be read ({e.Message}); this try takes its place.");
            }
        }

        if (kept is not null && kept.ChallengeDay == data.ChallengeDay && !IsBetter(data, kept))
        {
            return;
        }

        WriteAtomically(path, bytes);
    }

    private void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        Overtake.Engine.Core.SettingsFile.WriteNew(temp, bytes);
        File.Move(temp, path, overwrite: true);
        lock (_gate)
        {
            FilesWritten++;
        }
    }
}

/// <summary>The figures a recording ends with, by name.</summary>
public static class ReplayFigures
{
    public const string Distance = "Distance";
    public const string Score = "Score";
    public const string Money = "Money";
    public const string Doubled = "Doubled";
    public const string Currency = "Currency";
    public const string Near = "NearMisses";
    public const string Hits = "Hits";
    public const string Ended = "Ended";
    public const string RunSeconds = "RunSeconds";
}

/// <summary>A replay's figures beside the recording's: equal bit for bit, or the ones that differ.</summary>
public sealed class ReplayCheck
{
    public List<(string Name, double Recorded, double Replayed)> Figures { get; } = new();

    public string RecordedEnd { get; init; } = "";

    public string ReplayedEnd { get; init; } = "";

    public bool Matches
    {
        get
        {
            if (RecordedEnd != ReplayedEnd)
            {
                return false;
            }

            foreach (var (_, a, b) in Figures)
            {
                if (BitConverter.DoubleToInt64Bits(a) != BitConverter.DoubleToInt64Bits(b))
                {
                    return false;
                }
            }

            return true;
        }
    }

    public double Replayed(string name)
    {
        foreach (var f in Figures)
        {
            if (f.Name == name)
            {
                return f.Replayed;
            }
        }

        return double.NaN;
    }

    /// <summary>One line: the figures, the end, and whether they match the recording.</summary>
    public override string ToString()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var parts = new List<string>();
        foreach (var (name, recorded, replayed) in Figures)
        {
            bool same = BitConverter.DoubleToInt64Bits(recorded) == BitConverter.DoubleToInt64Bits(replayed);
            parts.Add(same ? string.Create(c, $"{name}={replayed:R}") : string.Create(c, $"{name}={replayed:R}(recorded {recorded:R})"));
        }

        string end = RecordedEnd == ReplayedEnd ? $"end=\"{ReplayedEnd}\"" : $"end=\"{ReplayedEnd}\"(recorded \"{RecordedEnd}\")";
        return $"replay {(Matches ? "matches" : "DIFFERS")}: {string.Join(' ', parts)} {end}";
    }
}
