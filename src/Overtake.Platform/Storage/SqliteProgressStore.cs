using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Overtake.Engine.Storage;
using SQLitePCL;

namespace Overtake.Platform.Storage;

/// <summary>
/// The progress store on disk: one SQLite file, <c>progress.db</c>, in the data folder.
/// Everything is loaded at open and read from memory; every change is committed before the call returns.
/// </summary>
/// <remarks>
/// Writes run in WAL mode with synchronous=NORMAL: a commit is one append to the -wal file and no fsync,
/// so it is cheap enough for the frame thread, and a commit that has returned survives the process being
/// killed (the data is in the OS by then). Only a power cut can lose the last few commits, and even then
/// the file stays consistent. Copying the -wal back into the file (a checkpoint, which does fsync) happens
/// on a background thread.
/// Every row carries a checksum of its key, type and value, and the file gets a full integrity check at
/// open, so damage that still parses (a flipped byte in a value, rows out of order) is caught rather than
/// read as progress. An unreadable file is moved aside and the newest sound launch backup
/// (<see cref="BackUp"/>) takes its place.
/// The game keeps one process per data folder (<see cref="DataFolderLock"/>); the store itself stays safe
/// if two processes do open one file: SQLite's file locks serialise their writes and busy_timeout makes
/// each wait for the other, but each keeps its own in-memory view, so the last writer of a key wins.
/// </remarks>
public sealed class SqliteProgressStore : IProgressStore, ICheckpointedStore, IDisposable
{
    public const string FileName = "progress.db";

    /// <summary>Marks a new store being made whole before it is linked into place (see <c>CreateWholeIfMissing</c>).</summary>
    public const string CreatingMarker = ".creating-";

    /// <summary>The launch backups, newest first: progress.db.bak, .bak.1, .bak.2.</summary>
    public static readonly IReadOnlyList<string> BackupNames = [FileName + ".bak", FileName + ".bak.1", FileName + ".bak.2"];

    /// <summary>"OVK1" in the file header: marks the file as this game's, so another program's database is never adopted.</summary>
    internal const int ApplicationId = 0x4F564B31;

    private readonly Dictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly StoreSession _session;
    private readonly bool _openedEmpty;
    private bool _disposed;

    /// <summary>Opens (or creates) <c>progress.db</c> in <paramref name="dataDirectory"/>.</summary>
    /// <param name="log">Receives one line if an unreadable file had to be moved aside (and what was restored).</param>
    /// <exception cref="ProgressStoreException">The folder or file cannot be created, opened or written.</exception>
    public SqliteProgressStore(string dataDirectory, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);

        DataDirectory = Path.GetFullPath(dataDirectory);
        DataFolder.RefuseUndecodableName(DataDirectory);
        FilePath = Path.Combine(DataDirectory, FileName);
        CreateFolder(DataDirectory);

        try
        {
            if (StoreBackups.MissingIsDamage(FilePath))
            {
                throw new UnreadableStoreException("the file is missing beside its backups or a damaged copy set aside");
            }

            CreateWholeIfMissing(FilePath);
            RefuseEmptyFile(FilePath);
            _session = StoreSession.Open(FilePath, _entries);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            _entries.Clear();
            var repair = StoreBackups.RestoreNewest(FilePath);
            // SQLite's integrity report can span lines; the log gets exactly one.
            var what = repair.RestoredFrom is { } from
                ? $"restored the progress saved at {repair.SavedAtUtc:yyyy-MM-dd HH:mm:ss} UTC from the backup '{from}'"
                : "found no sound backup, so a fresh store begins";
            var moved = repair.Aside is { } aside ? $"moved it to '{aside}' and " : "";
            log($"Progress store '{FilePath}' could not be read ({ex.Message.ReplaceLineEndings(" ")}); {moved}{what}.");
            _session = OpenFresh(FilePath, _entries);
        }
        catch (SqliteException ex)
        {
            throw CannotOpen(FilePath, ex);
        }

        _openedEmpty = _entries.Count == 0;
    }

    public string DataDirectory { get; }

    public string FilePath { get; }

    /// <summary>The per-user data folder: the local application data folder, or the home folder without it.</summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    /// <summary>
    /// The per-user data folder as <paramref name="environment"/> describes it. On Linux and macOS it is
    /// <c>$XDG_DATA_HOME/Overtake</c> (an absolute XDG_DATA_HOME), else <c>~/.local/share/Overtake</c>, whether or
    /// not that folder exists yet (the game creates it). Progress an older build kept in <c>~/.overtake</c>,
    /// because the data folder did not exist then, stays where it is until that folder is moved.
    /// </summary>
    public static string DefaultDataDirectory(Func<string, string?> environment, bool windows)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? local;
        string? home;
        if (windows)
        {
            local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        }
        else
        {
            home = environment("HOME");
            home = string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? null : home;
            string? xdg = environment("XDG_DATA_HOME");
            local = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : home is null ? null
                : Path.Combine(home, ".local", "share");
        }

        string? legacy = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".overtake");
        if (!string.IsNullOrEmpty(local))
        {
            string folder = Path.Combine(local, "Overtake");
            return legacy is not null && !Directory.Exists(folder) && File.Exists(Path.Combine(legacy, FileName)) ? legacy : folder;
        }

        if (legacy is not null)
        {
            return legacy;
        }

        // No home at all (a bare service account): keep progress beside the game.
        return Path.Combine(AppContext.BaseDirectory, "Overtake");
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Type == StoreValueType.Int ? e.IntValue : defaultValue;
        }
    }

    public float GetFloat(string key)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.Type == StoreValueType.Float ? e.FloatValue : 0f;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                _session.WriteInt(key, value);
            }
            catch (SqliteException ex)
            {
                throw SaveFailed(ex);
            }

            _entries[key] = new StoreEntry(key, StoreValueType.Int, value, 0f);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                _session.WriteFloat(key, value);
            }
            catch (SqliteException ex)
            {
                throw SaveFailed(ex);
            }

            _entries[key] = new StoreEntry(key, StoreValueType.Float, 0, value);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                _session.DeleteAll();
            }
            catch (SqliteException ex)
            {
                throw SaveFailed(ex);
            }

            _entries.Clear();
        }
    }

    /// <summary>Writes every entry in one transaction: afterwards the store holds all of them or, on failure, none.</summary>
    /// <exception cref="ProgressStoreException">The transaction could not be committed; nothing was written.</exception>
    public void SetMany(IReadOnlyList<StoreEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry.Key, nameof(entries));
        }

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                _session.WriteAll(entries);
            }
            catch (SqliteException ex)
            {
                throw SaveFailed(ex);
            }

            // Kept as a reopen would read them back: only the value of the entry's own type.
            foreach (var entry in entries)
            {
                _entries[entry.Key] = entry.Type == StoreValueType.Int
                    ? new StoreEntry(entry.Key, StoreValueType.Int, entry.IntValue, 0f)
                    : new StoreEntry(entry.Key, StoreValueType.Float, 0, entry.FloatValue);
            }
        }
    }

    /// <summary>
    /// Copies the store, as it stands, to <c>progress.db.bak</c> through SQLite's online backup. With
    /// <paramref name="rotate"/> the older copies first move one place down (<see cref="BackupNames"/>; the oldest
    /// drops out): the game does that once per launch, after the store opened and checked sound. Without it the
    /// newest copy is brought up to date: the game does that when it closes normally, so damage between two
    /// sessions costs nothing. A failure (a full disk) keeps the older copies and returns the reason.
    /// A store that opened empty beside backups holding progress (erased, or begun afresh) copies nothing for the
    /// whole launch: the backups keep that progress until a launch opens a store with values of its own.
    /// </summary>
    /// <returns>Null when the copy was made (or deliberately kept back), else why it was not.</returns>
    public string? BackUp(bool rotate = true)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                if (_openedEmpty && StoreBackups.AnyHoldsProgress(FilePath))
                {
                    return null;
                }

                StoreBackups.Write(FilePath, _session.BackUpTo, rotate);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
            {
                return ex.Message.ReplaceLineEndings(" ");
            }
        }
    }

    /// <summary>
    /// Reads the store in <paramref name="dataDirectory"/> without writing anything (read-only media, or while the
    /// game runs): every value, ordered by key; empty when there is no store yet.
    /// </summary>
    /// <exception cref="ProgressStoreException">The file cannot be opened or is not a sound store.</exception>
    public static IReadOnlyList<StoreEntry> ReadOnlySnapshot(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        DataFolder.RefuseUndecodableName(folder);
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
        {
            throw new ProgressStoreException($"Cannot open the progress store '{path}': it is a folder.");
        }

        if (!HasStoreToRead(folder, path))
        {
            return StoreBackups.MissingIsDamage(path)
                ? throw new ProgressStoreException(
                    $"The progress store '{path}' is missing beside its backups or a damaged copy set aside; start the game once to restore the newest sound backup.")
                : [];
        }

        var entries = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        try
        {
            RefuseEmptyFile(path);
            StoreSession.ReadOnly(path, entries);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            throw new ProgressStoreException(
                $"The progress store '{path}' could not be read ({ex.Message.ReplaceLineEndings(" ")}); "
                + "start the game once to set it aside and restore its newest sound backup.", ex);
        }
        catch (SqliteException ex)
        {
            throw CannotOpen(path, ex);
        }

        return entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Folds the -wal into the file now, on the calling thread (a copy of the pages written since the last one and
    /// a flush, a few milliseconds): the game asks at a run's end and at every scene load. A failure (busy, I/O)
    /// costs nothing; the writes wait in the -wal for the next checkpoint.
    /// </summary>
    public void Checkpoint()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _session.Checkpoint();
            }
        }
    }

    public IReadOnlyList<StoreEntry> Snapshot()
    {
        lock (_gate)
        {
            return _entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _session.Dispose();
        }
    }

    // Writes reach memory only after their commit, so a failed one never shows a value the file lacks.
    private ProgressStoreException SaveFailed(SqliteException ex) =>
        new($"Could not save progress to '{FilePath}': {ex.Message}", ex);

    private static bool IsUnreadable(Exception ex) =>
        ex is UnreadableStoreException
        || ex is SqliteException { SqliteErrorCode: StoreSession.SqliteCorrupt or StoreSession.SqliteNotADatabase };

    /// <summary>
    /// Whether there is a store to read: false only when the folder or the file plainly does not exist yet. A folder
    /// that cannot be searched, a data folder that is a file, a link that loops or goes nowhere are errors, never
    /// "no progress".
    /// </summary>
    private static bool HasStoreToRead(string folder, string path)
    {
        if (SafeFile.IsLink(folder) && !Directory.Exists(folder))
        {
            throw new ProgressStoreException($"Cannot read the data folder '{folder}': it is a symbolic link that leads nowhere or loops.");
        }

        if (File.Exists(folder))
        {
            throw new ProgressStoreException($"Cannot read the data folder '{folder}': it is a file, not a folder.");
        }

        try
        {
            using var probe = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (FileNotFoundException) when (Directory.Exists(folder))
        {
            return false;
        }
        catch (DirectoryNotFoundException) when (!Directory.Exists(folder) && !SafeFile.IsLink(folder) && !AnyLinkAbove(folder))
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ProgressStoreException($"Cannot read the progress store '{path}': {Explain(ex)}", ex);
        }
    }

    // A folder further up that is a dangling link reads as "not found" too; that is not a fresh install.
    private static bool AnyLinkAbove(string folder)
    {
        for (var dir = Path.GetDirectoryName(folder); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (SafeFile.IsLink(dir) && !Directory.Exists(dir))
            {
                return true;
            }
        }

        return false;
    }

    private static string Explain(Exception ex) => ex switch
    {
        UnauthorizedAccessException => $"permission denied ({ex.Message})",
        _ => ex.Message,
    };

    // SQLite would take a zero-length file as a new database; a store that once held progress is never that.
    private static void RefuseEmptyFile(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length == 0)
        {
            throw new UnreadableStoreException("the file is empty");
        }
    }

    private static void CreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ProgressStoreException($"Cannot create the progress folder '{folder}': {ex.Message}", ex);
        }
    }

    /// <summary>Makes a new, empty store under a name of its own and links it into place when none is there.</summary>
    /// <remarks>
    /// SQLite would make the file where it opens it, and for a moment it is zero-length: another process opening
    /// the folder then (a second writer, a tool) takes that for a damaged store and sets it aside from under the
    /// first. Linked in whole, the file is either absent or a sound store; if another process got there first,
    /// theirs is the store.
    /// </remarks>
    private static void CreateWholeIfMissing(string path)
    {
        // Anything at the name (a folder too) is left for the open to judge.
        if (Path.Exists(path))
        {
            return;
        }

        var making = path + CreatingMarker + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            StoreBackups.DeleteQuietlyWithSidecars(making);
            using (StoreSession.Open(making, new Dictionary<string, StoreEntry>(StringComparer.Ordinal)))
            {
            }

            try
            {
                // Without overwriting: a link that fails when the name is taken, never a rename over it.
                File.Move(making, path, overwrite: false);
                SafeFile.SyncFolder(Path.GetDirectoryName(path)!);
            }
            catch (IOException)
            {
                // The name was taken meanwhile (another process made the store, or a link stands there): the
                // open that follows judges what is there.
            }
        }
        finally
        {
            StoreBackups.DeleteQuietlyWithSidecars(making);
        }
    }

    private static StoreSession OpenFresh(string path, Dictionary<string, StoreEntry> entries)
    {
        try
        {
            CreateWholeIfMissing(path);
            return StoreSession.Open(path, entries);
        }
        catch (Exception ex) when (ex is SqliteException or UnreadableStoreException)
        {
            throw CannotOpen(path, ex);
        }
    }

    private static ProgressStoreException CannotOpen(string path, Exception ex) =>
        new($"Cannot open the progress store '{path}': {ex.Message}", ex);
}
