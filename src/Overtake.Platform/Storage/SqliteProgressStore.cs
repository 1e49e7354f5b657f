using System.Globalization;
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
/// Two game processes on one folder are safe: SQLite's file locks serialise their writes, and busy_timeout
/// makes each wait for the other instead of failing. Each process keeps its own in-memory view, so the
/// last writer of a key wins.
/// </remarks>
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    public const string FileName = "progress.db";

    // SQLite appends these to the database name; a moved-aside file keeps them so it still opens as a pair.
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    private readonly Dictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Session _session;
    private bool _disposed;

    /// <summary>Opens (or creates) <c>progress.db</c> in <paramref name="dataDirectory"/>.</summary>
    /// <param name="log">Receives one line if an unreadable file had to be moved aside.</param>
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
            _session = Session.Open(FilePath, _entries);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            _entries.Clear();
            var aside = MoveAside(FilePath);
            // SQLite's integrity report can span lines; the log gets exactly one.
            log($"Progress store '{FilePath}' could not be read ({ex.Message.ReplaceLineEndings(" ")}); "
                + $"moved it to '{aside}' and started a fresh store.");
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
    public static string DefaultDataDirectory()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local))
        {
            return Path.Combine(local, "Overtake");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            return Path.Combine(home, ".overtake");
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

        private const int BusyTimeoutSeconds = 5;

        // About 1 MB of -wal between checkpoints at one page per write.
        private const int WritesPerCheckpoint = 256;

        // The -wal only starts over when a checkpoint has caught up between two writes; under writes
        // too close together for that, the writer catches up itself once the -wal reaches this size.
        private const long MostLogBytes = 16L << 20;

        // STRICT with an untyped (ANY) value: integers and floats are stored exactly as bound, with no
        // affinity conversion (3.0f stays a REAL, -0.0f keeps its sign).
        private const string CreateTable = """
            CREATE TABLE IF NOT EXISTS progress (
                key   TEXT NOT NULL PRIMARY KEY,
                type  TEXT NOT NULL CHECK (type IN ('int', 'float')),
                value ANY
            ) STRICT, WITHOUT ROWID
            """;

        private const string Upsert = """
            INSERT INTO progress (key, type, value) VALUES ($key, $type, $value)
            ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value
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
            _upsert = Prepare(Upsert, "$key", "$type", "$value");
            _checkpointer = new Checkpointer(connection.ConnectionString);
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
                Validate(connection, into);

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
                Execute(connection, CreateTable);
                SetCheckpointOnClose(connection, true);
                return new Session(connection, path);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public void WriteInt(string key, int value) => Write(_upsert, key, "int", value);

        // SQLite turns a bound NaN into NULL, so NaN is stored as NULL and read back as NaN.
        public void WriteFloat(string key, float value) =>
            Write(_upsert, key, "float", float.IsNaN(value) ? DBNull.Value : (double)value);

        public void DeleteAll() => InTransaction(_deleteAll);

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

        private void Write(SqliteCommand command, string key, string type, object value)
        {
            command.Parameters[0].Value = key;
            command.Parameters[1].Value = type;
            command.Parameters[2].Value = value;
            InTransaction(command);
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
                // SQLite rolls back by itself after some errors; only roll back what is still open.
                if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
                {
                    _rollback.ExecuteNonQuery();
                }

                throw;
            }

            if (++_writesSinceCheckpoint >= WritesPerCheckpoint)
            {
                _writesSinceCheckpoint = 0;
                CheckpointSoon();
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

        private static object? Execute(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }

        /// <summary>Checks the file is a store we can read and loads it into <paramref name="into"/>, writing nothing.</summary>
        private static void Validate(SqliteConnection connection, Dictionary<string, StoreEntry> into)
        {
            // The file is small, so a full page check at open is cheap. It catches a torn or truncated
            // file before half-read values reach the game, and damage no read touches (a broken
            // free-page list) before a later write trips over it.
            if (Execute(connection, "PRAGMA quick_check") is not "ok" and var problem)
            {
                throw new UnreadableStoreException($"integrity check: {problem}");
            }

            // No table yet: a new (or empty) file, which becomes a store.
            if (Execute(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'progress'") is 0L)
            {
                return;
            }

            try
            {
                Load(connection, into);
                // Compiling the write proves the key is unique without writing anything.
                using var probe = connection.CreateCommand();
                probe.CommandText = Upsert;
                probe.Prepare();
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteError or SqliteMismatch)
            {
                // Someone else's table called "progress", or one missing our columns or key.
                throw new UnreadableStoreException($"unexpected table layout: {ex.Message}", ex);
            }
        }

        private static void Load(SqliteConnection connection, Dictionary<string, StoreEntry> into)
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, type, value FROM progress";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key)
                {
                    throw new UnreadableStoreException("a key that is not text");
                }

                var type = reader.GetValue(1) as string;
                into[key] = (type, reader.GetValue(2)) switch
                {
                    ("int", long l) when l is >= int.MinValue and <= int.MaxValue =>
                        new StoreEntry(key, StoreValueType.Int, (int)l, 0f),
                    ("float", double d) => new StoreEntry(key, StoreValueType.Float, 0, (float)d),
                    ("float", long l) => new StoreEntry(key, StoreValueType.Float, 0, l),
                    ("float", DBNull) => new StoreEntry(key, StoreValueType.Float, 0, float.NaN),
                    _ => throw new UnreadableStoreException($"key '{key}' does not hold a valid {type ?? "value"}"),
                };
            }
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
