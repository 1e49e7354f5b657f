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
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    public const string FileName = "progress.db";

    /// <summary>The launch backups, newest first: progress.db.bak, .bak.1, .bak.2.</summary>
    public static readonly IReadOnlyList<string> BackupNames = [FileName + ".bak", FileName + ".bak.1", FileName + ".bak.2"];

    /// <summary>"OVK1" in the file header: marks the file as this game's, so another program's database is never adopted.</summary>
    internal const int ApplicationId = 0x4F564B31;

    // SQLite appends these to the database name; a moved-aside file keeps them so it still opens as a pair.
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    private readonly Dictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Session _session;
    private bool _disposed;

    /// <summary>Opens (or creates) <c>progress.db</c> in <paramref name="dataDirectory"/>.</summary>
    /// <param name="log">Receives one line if an unreadable file had to be moved aside (and what was restored).</param>
    /// <exception cref="ProgressStoreException">The folder or file cannot be created, opened or written.</exception>
    public SqliteProgressStore(string dataDirectory, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);

        DataDirectory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(DataDirectory, FileName);
        CreateFolder(DataDirectory);

        try
        {
            RefuseEmptyFile(FilePath);
            _session = Session.Open(FilePath, _entries);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            _entries.Clear();
            var aside = MoveAside(FilePath);
            var restored = RestoreNewestBackup(FilePath);
            // SQLite's integrity report can span lines; the log gets exactly one.
            var what = restored is { } r
                ? $"restored the progress saved at {r.SavedAtUtc:yyyy-MM-dd HH:mm:ss} UTC from the backup '{r.Path}'"
                : "found no sound backup, so a fresh store begins";
            log($"Progress store '{FilePath}' could not be read ({ex.Message.ReplaceLineEndings(" ")}); "
                + $"moved it to '{aside}' and {what}.");
            _session = OpenFresh(FilePath, _entries);
        }
        catch (SqliteException ex)
        {
            throw CannotOpen(FilePath, ex);
        }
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
    /// </summary>
    /// <returns>Null when the copy was made, else why it was not.</returns>
    public string? BackUp(bool rotate = true)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Written whole under a name of its own first, so a kill or a full disk mid-copy never costs a good copy.
            var partial = $"{FilePath}.bak.partial-{Environment.ProcessId}";
            try
            {
                DeleteIfPresent(partial);
                foreach (var suffix in Sidecars)
                {
                    DeleteIfPresent(partial + suffix);
                }

                using (var target = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = partial,
                    Mode = SqliteOpenMode.ReadWriteCreate,
                    Pooling = false,
                }.ToString()))
                {
                    target.Open();
                    _session.BackUpTo(target);
                    // A plain rollback-journal file: it reads on its own, with no -wal or -shm beside it.
                    Session.Execute(target, "PRAGMA journal_mode = DELETE");
                }

                for (var i = rotate ? BackupNames.Count - 1 : 0; i > 0; i--)
                {
                    var older = Path.Combine(DataDirectory, BackupNames[i - 1]);
                    if (File.Exists(older))
                    {
                        File.Move(older, Path.Combine(DataDirectory, BackupNames[i]), overwrite: true);
                    }
                }

                File.Move(partial, Path.Combine(DataDirectory, BackupNames[0]), overwrite: true);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
            {
                SqliteConnection.ClearAllPools();
                try
                {
                    DeleteIfPresent(partial);
                    foreach (var suffix in Sidecars)
                    {
                        DeleteIfPresent(partial + suffix);
                    }
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                    // Left for the next launch, which starts by deleting it.
                }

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
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        if (Directory.Exists(path))
        {
            throw new ProgressStoreException($"Cannot open the progress store '{path}': it is a folder.");
        }

        if (!File.Exists(path))
        {
            return [];
        }

        var entries = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        try
        {
            RefuseEmptyFile(path);
            Session.ReadOnly(path, entries);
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
        || ex is SqliteException { SqliteErrorCode: Session.SqliteCorrupt or Session.SqliteNotADatabase };

    // SQLite would take a zero-length file as a new database; a store that once held progress is never that.
    private static void RefuseEmptyFile(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length == 0)
        {
            throw new UnreadableStoreException("the file is empty");
        }
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Copies the newest backup that checks sound into place; null when none does.</summary>
    private static (string Path, DateTime SavedAtUtc)? RestoreNewestBackup(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        foreach (var name in BackupNames)
        {
            var backup = Path.Combine(folder, name);
            try
            {
                if (!File.Exists(backup) || new FileInfo(backup).Length == 0)
                {
                    continue;
                }

                Session.ReadOnly(backup, new Dictionary<string, StoreEntry>(StringComparer.Ordinal));
                var savedAt = File.GetLastWriteTimeUtc(backup);
                var copy = path + ".restoring";
                File.Copy(backup, copy, overwrite: true);
                File.Move(copy, path, overwrite: false);
                return (backup, savedAt);
            }
            catch (Exception ex) when (ex is SqliteException or UnreadableStoreException or IOException or UnauthorizedAccessException)
            {
                // A damaged or unreadable copy: try the next older one.
                SqliteConnection.ClearAllPools();
            }
        }

        return null;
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

    private static Session OpenFresh(string path, Dictionary<string, StoreEntry> entries)
    {
        try
        {
            return Session.Open(path, entries);
        }
        catch (Exception ex) when (ex is SqliteException or UnreadableStoreException)
        {
            throw CannotOpen(path, ex);
        }
    }

    private static ProgressStoreException CannotOpen(string path, Exception ex) =>
        new($"Cannot open the progress store '{path}': {ex.Message}", ex);

    /// <summary>Renames the file and its sidecars to <c>progress.db.corrupt-&lt;UTC time&gt;</c> and returns the new name.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || Sidecars.Any(s => File.Exists(aside + s)); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, aside);
            foreach (var suffix in Sidecars)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ProgressStoreException(
                $"Progress store '{path}' could not be read and could not be moved aside: {ex.Message}", ex);
        }

        return aside;
    }

    /// <summary>The file holds something, but not a progress table we can read.</summary>
    private sealed class UnreadableStoreException : Exception
    {
        public UnreadableStoreException(string message, Exception? inner = null)
            : base(message, inner)
        {
        }
    }

    /// <summary>One open connection and the prepared commands every write reuses.</summary>
    private sealed class Session : IDisposable
    {
        // SQLite primary result codes that mean the file itself is bad. Busy, read-only, I/O and
        // disk-full errors are deliberately not here: those must never cost the player their file.
        public const int SqliteError = 1;
        public const int SqliteCorrupt = 11;
        public const int SqliteMismatch = 20;
        public const int SqliteNotADatabase = 26;

        // Opening read-only where SQLite cannot share the -wal index (no -shm, and none can be made).
        private const int SqliteReadOnly = 8;
        private const int SqliteCantOpen = 14;

        private const int BusyTimeoutSeconds = 5;

        // About 1 MB of -wal between checkpoints at one page per write.
        private const int WritesPerCheckpoint = 256;

        // The -wal only starts over when a checkpoint has caught up between two writes; under writes
        // too close together for that, the writer catches up itself once the -wal reaches this size.
        private const long MostLogBytes = 16L << 20;

        // STRICT with an untyped (ANY) value: integers and floats are stored exactly as bound, with no
        // affinity conversion (3.0f stays a REAL, -0.0f keeps its sign). "sum" is the row's checksum.
        private const string CreateTable = """
            CREATE TABLE IF NOT EXISTS progress (
                key   TEXT NOT NULL PRIMARY KEY,
                type  TEXT NOT NULL CHECK (type IN ('int', 'float')),
                value ANY,
                sum   INTEGER
            ) STRICT, WITHOUT ROWID
            """;

        private const string Upsert = """
            INSERT INTO progress (key, type, value, sum) VALUES ($key, $type, $value, $sum)
            ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value, sum = excluded.sum
            """;

        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _begin;
        private readonly SqliteCommand _commit;
        private readonly SqliteCommand _rollback;
        private readonly SqliteCommand _upsert;
        private readonly SqliteCommand _deleteAll;
        private readonly Checkpointer _checkpointer;
        private readonly string _logPath;
        private int _writesSinceCheckpoint;

        private Session(SqliteConnection connection, string path)
        {
            _connection = connection;
            _logPath = path + "-wal";
            // IMMEDIATE takes the write lock up front, so a second process waits in busy_timeout
            // rather than failing halfway through the transaction.
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
            _deleteAll = Prepare("DELETE FROM progress");
            _upsert = Prepare(Upsert, "$key", "$type", "$value", "$sum");
            _checkpointer = new Checkpointer(connection.ConnectionString);
        }

        /// <summary>The layouts of the progress table this code reads: today's, and the one before row checksums.</summary>
        private enum Layout
        {
            None,
            WithoutChecksums,
            Current,
        }

        public static Session Open(string path, Dictionary<string, StoreEntry> into)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // One connection lives as long as the store; a pooled one would keep the file open
                // after Dispose and stop an unreadable file being moved aside.
                Pooling = false,
                // Microsoft.Data.Sqlite retries busy errors up to this long on top of busy_timeout.
                DefaultTimeout = BusyTimeoutSeconds,
            }.ToString());

            try
            {
                connection.Open();
                Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}");
                if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                {
                    throw new ProgressStoreException($"The progress store '{path}' is read-only.");
                }

                // Until the file has proved readable, closing must leave it and its -wal exactly as found
                // (SQLite would otherwise checkpoint into it and delete the -wal), so it can be moved aside whole.
                SetCheckpointOnClose(connection, false);
                var layout = Validate(connection, into);

                var journal = Execute(connection, "PRAGMA journal_mode = WAL") as string;
                if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new ProgressStoreException(
                        $"The progress store '{path}' cannot use write-ahead logging (journal mode '{journal}').");
                }

                Execute(connection, "PRAGMA synchronous = NORMAL");
                // A checkpoint fsyncs; run on the writing thread it turns every ~1000th write into a
                // stall of many milliseconds. The checkpointer thread does it instead.
                Execute(connection, "PRAGMA wal_autocheckpoint = 0");
                // After a burst of writes, give the disk back when the -wal starts over.
                Execute(connection, "PRAGMA journal_size_limit = 4194304");
                if (layout == Layout.WithoutChecksums)
                {
                    AddChecksums(connection, into);
                }
                else
                {
                    Execute(connection, CreateTable);
                }

                // Written once: an open that writes nothing still works on a full disk.
                if (Execute(connection, "PRAGMA application_id") is not long id || id != ApplicationId)
                {
                    Execute(connection, $"PRAGMA application_id = {ApplicationId}");
                }
                SetCheckpointOnClose(connection, true);
                return new Session(connection, path);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        /// <summary>Checks and loads a store file without writing to it or beside it where it can help it.</summary>
        public static void ReadOnly(string path, Dictionary<string, StoreEntry> into)
        {
            try
            {
                ReadOnlyWith(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }, into);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteReadOnly or SqliteCantOpen)
            {
                // Read-only media with no -shm beside the file: SQLite cannot share the -wal index, so read the
                // file as immutable. Nothing can be writing it there.
                into.Clear();
                var uri = FileUri(Path.GetFullPath(path)) + "?immutable=1";
                ReadOnlyWith(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }, into);
            }
        }

        /// <summary>
        /// An SQLite file URI naming exactly <paramref name="fullPath"/>: every byte but letters, digits, "-._~/:" is
        /// percent-escaped, so a folder called "50% #1 ?x" is that folder and not a query or an escape.
        /// </summary>
        private static string FileUri(string fullPath)
        {
            string path = fullPath.Replace('\\', '/');
            var uri = new StringBuilder(path.StartsWith('/') ? "file://" : "file:///", path.Length + 16);
            foreach (byte b in Encoding.UTF8.GetBytes(path))
            {
                char c = (char)b;
                if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '/' or ':')
                {
                    uri.Append(c);
                }
                else
                {
                    uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
                }
            }

            return uri.ToString();
        }

        public void WriteInt(string key, int value) =>
            Write(key, "int", value, Checksum(key, StoreValueType.Int, value, 0f));

        // SQLite turns a bound NaN into NULL, so NaN is stored as NULL and read back as NaN.
        public void WriteFloat(string key, float value) =>
            Write(key, "float", float.IsNaN(value) ? DBNull.Value : (double)value, Checksum(key, StoreValueType.Float, 0, value));

        public void WriteAll(IReadOnlyList<StoreEntry> entries)
        {
            foreach (var entry in entries)
            {
                RefuseBrokenText(entry.Key);
            }

            _begin.ExecuteNonQuery();
            try
            {
                foreach (var entry in entries)
                {
                    Bind(_upsert, entry);
                    _upsert.ExecuteNonQuery();
                }

                _commit.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                RollBackIfOpen();
                throw;
            }

            CheckpointSoon();
        }

        public void DeleteAll() => InTransaction(_deleteAll);

        public void BackUpTo(SqliteConnection target) => _connection.BackupDatabase(target);

        public void Dispose()
        {
            _checkpointer.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _upsert.Dispose();
            _deleteAll.Dispose();
            // Closing the last connection checkpoints the -wal file into the database and removes it.
            _connection.Dispose();
        }

        public static object? Execute(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }

        /// <summary>64-bit FNV-1a over the key's UTF-16 units, the type and the value's bits: the row checksum.</summary>
        internal static long Checksum(string key, StoreValueType type, int intValue, float floatValue)
        {
            const ulong Prime = 1099511628211;
            ulong hash = 14695981039346656037;
            foreach (var c in key)
            {
                hash = (hash ^ (byte)c) * Prime;
                hash = (hash ^ (byte)(c >> 8)) * Prime;
            }

            hash = (hash ^ (type == StoreValueType.Int ? 1u : 2u)) * Prime;
            // Every NaN is stored as the one NaN (NULL), so every NaN sums alike.
            uint bits = type == StoreValueType.Int
                ? unchecked((uint)intValue)
                : unchecked((uint)BitConverter.SingleToInt32Bits(float.IsNaN(floatValue) ? float.NaN : floatValue));
            for (var shift = 0; shift < 32; shift += 8)
            {
                hash = (hash ^ ((bits >> shift) & 0xFF)) * Prime;
            }

            return unchecked((long)hash);
        }

        private static void ReadOnlyWith(SqliteConnectionStringBuilder builder, Dictionary<string, StoreEntry> into)
        {
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            Validate(connection, into);
        }

        private static void Bind(SqliteCommand command, StoreEntry entry)
        {
            command.Parameters[0].Value = entry.Key;
            if (entry.Type == StoreValueType.Int)
            {
                command.Parameters[1].Value = "int";
                command.Parameters[2].Value = entry.IntValue;
            }
            else
            {
                command.Parameters[1].Value = "float";
                command.Parameters[2].Value = float.IsNaN(entry.FloatValue) ? DBNull.Value : (double)entry.FloatValue;
            }

            command.Parameters[3].Value = Checksum(entry.Key, entry.Type, entry.IntValue, entry.FloatValue);
        }

        // SQLite keeps text as UTF-8, which has no form for half a surrogate pair: such a key would come back
        // as another key (U+FFFD) and fail its checksum. Refused before anything is written.
        private static void RefuseBrokenText(string key)
        {
            for (var i = 0; i < key.Length; i++)
            {
                if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
                {
                    i++;
                }
                else if (char.IsSurrogate(key[i]))
                {
                    throw new ArgumentException($"The key holds half a surrogate pair at index {i}; it cannot be stored.", nameof(key));
                }
            }
        }

        private void Write(string key, string type, object value, long sum)
        {
            RefuseBrokenText(key);
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = type;
            _upsert.Parameters[2].Value = value;
            _upsert.Parameters[3].Value = sum;
            InTransaction(_upsert);
        }

        private void InTransaction(SqliteCommand command)
        {
            _begin.ExecuteNonQuery();
            try
            {
                command.ExecuteNonQuery();
                _commit.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                RollBackIfOpen();
                throw;
            }

            if (++_writesSinceCheckpoint >= WritesPerCheckpoint)
            {
                _writesSinceCheckpoint = 0;
                CheckpointSoon();
            }
        }

        // SQLite rolls back by itself after some errors; only roll back what is still open.
        private void RollBackIfOpen()
        {
            if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            {
                _rollback.ExecuteNonQuery();
            }
        }

        private void CheckpointSoon()
        {
            var log = new FileInfo(_logPath);
            if (!log.Exists || log.Length < MostLogBytes)
            {
                _checkpointer.Wake();
                return;
            }

            // A stall, but only under a flood of writes: the next write then starts the -wal over.
            raw.sqlite3_wal_checkpoint_v2(_connection.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        }

        private SqliteCommand Prepare(string sql, params string[] parameters)
        {
            var command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            command.Prepare();
            return command;
        }

        /// <summary>Checks the file is a sound store of this game and loads it into <paramref name="into"/>, writing nothing.</summary>
        private static Layout Validate(SqliteConnection connection, Dictionary<string, StoreEntry> into)
        {
            try
            {
                return ValidateFile(connection, into);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteError or SqliteMismatch)
            {
                // Only fixed, known-good queries run here, so a plain error is the file's: a damaged header
                // ("unsupported file format"), or someone else's table called "progress".
                throw new UnreadableStoreException(ex.Message, ex);
            }
        }

        private static Layout ValidateFile(SqliteConnection connection, Dictionary<string, StoreEntry> into)
        {
            // The file is small, so a full check at open is cheap. It catches a torn or truncated file and
            // keys out of order before half-read values reach the game, and damage no read touches (a broken
            // free-page list) before a later write trips over it.
            if (Execute(connection, "PRAGMA integrity_check(1)") is not "ok" and var problem)
            {
                throw new UnreadableStoreException($"integrity check: {problem}");
            }

            if (Execute(connection, "PRAGMA application_id") is long id && id != 0 && id != ApplicationId)
            {
                throw new UnreadableStoreException(string.Create(CultureInfo.InvariantCulture, $"it is another program's database (application id 0x{id:X8})"));
            }

            var others = new List<string>();
            var hasTable = false;
            using (var schema = connection.CreateCommand())
            {
                schema.CommandText = "SELECT type, name FROM sqlite_schema";
                using var reader = schema.ExecuteReader();
                while (reader.Read())
                {
                    if (reader.GetString(0) == "table" && reader.GetString(1) == "progress")
                    {
                        hasTable = true;
                    }
                    else
                    {
                        others.Add($"{reader.GetString(0)} {reader.GetString(1)}");
                    }
                }
            }

            if (others.Count > 0)
            {
                throw new UnreadableStoreException($"it is another program's database (it holds {string.Join(", ", others.Take(5))})");
            }

            // No table yet: a new (or empty) database, which becomes a store.
            if (!hasTable)
            {
                return Layout.None;
            }

            var columns = new List<string>();
            using (var info = connection.CreateCommand())
            {
                info.CommandText = "SELECT name FROM pragma_table_info('progress') ORDER BY cid";
                using var reader = info.ExecuteReader();
                while (reader.Read())
                {
                    columns.Add(reader.GetString(0));
                }
            }

            var layout = string.Join(",", columns) switch
            {
                "key,type,value,sum" => Layout.Current,
                "key,type,value" => Layout.WithoutChecksums,
                var other => throw new UnreadableStoreException($"unexpected table layout ({other})"),
            };

            try
            {
                Load(connection, into, layout == Layout.Current);
                if (layout == Layout.Current)
                {
                    // Compiling the write proves the key is unique without writing anything.
                    using var probe = connection.CreateCommand();
                    probe.CommandText = Upsert;
                    probe.Prepare();
                }
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteError or SqliteMismatch)
            {
                // Someone else's table called "progress", or one missing our key.
                throw new UnreadableStoreException($"unexpected table layout: {ex.Message}", ex);
            }

            return layout;
        }

        private static void Load(SqliteConnection connection, Dictionary<string, StoreEntry> into, bool checksums)
        {
            using var select = connection.CreateCommand();
            select.CommandText = checksums ? "SELECT key, type, value, sum FROM progress" : "SELECT key, type, value FROM progress";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key)
                {
                    throw new UnreadableStoreException("a key that is not text");
                }

                var type = reader.GetValue(1) as string;
                var entry = (type, reader.GetValue(2)) switch
                {
                    ("int", long l) when l is >= int.MinValue and <= int.MaxValue =>
                        new StoreEntry(key, StoreValueType.Int, (int)l, 0f),
                    ("float", double d) => new StoreEntry(key, StoreValueType.Float, 0, (float)d),
                    ("float", long l) => new StoreEntry(key, StoreValueType.Float, 0, l),
                    ("float", DBNull) => new StoreEntry(key, StoreValueType.Float, 0, float.NaN),
                    _ => throw new UnreadableStoreException($"key '{key}' does not hold a valid {type ?? "value"}"),
                };

                if (checksums && !(reader.GetValue(3) is long sum && sum == Checksum(key, entry.Type, entry.IntValue, entry.FloatValue)))
                {
                    throw new UnreadableStoreException($"key '{key}' fails its checksum (the file was changed outside the game or damaged)");
                }

                into[key] = entry;
            }
        }

        /// <summary>Brings a store from before row checksums up to date, in one transaction.</summary>
        private static void AddChecksums(SqliteConnection connection, Dictionary<string, StoreEntry> entries)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, "ALTER TABLE progress ADD COLUMN sum INTEGER");
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE progress SET sum = $sum WHERE key = $key";
            var sum = update.Parameters.Add("$sum", SqliteType.Integer);
            var key = update.Parameters.Add("$key", SqliteType.Text);
            foreach (var entry in entries.Values)
            {
                sum.Value = Checksum(entry.Key, entry.Type, entry.IntValue, entry.FloatValue);
                key.Value = entry.Key;
                update.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
        {
            var rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
            SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }
    }

    /// <summary>Copies the -wal back into the database on its own thread and connection.</summary>
    /// <remarks>
    /// A passive checkpoint never blocks the writer: commits keep appending to the -wal meanwhile. When a
    /// checkpoint has copied everything before the next write begins, that write starts the -wal over.
    /// </remarks>
    private sealed class Checkpointer : IDisposable
    {
        private static readonly TimeSpan CatchUpDelay = TimeSpan.FromSeconds(1);

        private readonly SqliteConnection _connection;
        private readonly AutoResetEvent _wake = new(false);
        private readonly Thread _thread;
        private volatile bool _stopping;

        public Checkpointer(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            // A connection only finds the -wal once it has read the file; until then a checkpoint is a no-op.
            using (var read = _connection.CreateCommand())
            {
                read.CommandText = "SELECT count(*) FROM sqlite_schema";
                read.ExecuteScalar();
            }

            _thread = new Thread(Run) { IsBackground = true, Name = "Progress store checkpoint" };
            _thread.Start();
        }

        public void Wake() => _wake.Set();

        public void Dispose()
        {
            _stopping = true;
            _wake.Set();
            _thread.Join();
            _connection.Dispose();
            _wake.Dispose();
        }

        private void Run()
        {
            var behind = false;
            while (true)
            {
                // Writes that landed during the last pass are picked up a second later, so once writing
                // goes quiet the -wal is fully copied and the next write can start it over.
                _wake.WaitOne(behind ? CatchUpDelay : Timeout.InfiniteTimeSpan);
                if (_stopping)
                {
                    return;
                }

                // On failure (busy, I/O) nothing is lost: the frames wait in the -wal for the next pass.
                var rc = raw.sqlite3_wal_checkpoint_v2(
                    _connection.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out var frames, out var copied);
                behind = rc != raw.SQLITE_OK || copied < frames;
            }
        }
    }
}
