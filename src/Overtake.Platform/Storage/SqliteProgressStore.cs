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
/// the file stays consistent.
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
            log($"Progress store '{FilePath}' could not be read ({ex.Message}); "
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
            Save(() => _session.WriteInt(key, value));
            _entries[key] = new StoreEntry(key, StoreValueType.Int, value, 0f);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Save(() => _session.WriteFloat(key, value));
            _entries[key] = new StoreEntry(key, StoreValueType.Float, 0, value);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Save(_session.DeleteAll);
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

    // Memory is updated only after the commit, so a failed write never shows a value the file does not hold.
    private void Save(Action write)
    {
        try
        {
            write();
        }
        catch (SqliteException ex)
        {
            throw new ProgressStoreException($"Could not save progress to '{FilePath}': {ex.Message}", ex);
        }
    }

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

        private Session(SqliteConnection connection)
        {
            _connection = connection;
            // IMMEDIATE takes the write lock up front, so a second process waits in busy_timeout
            // rather than failing halfway through the transaction.
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
            _deleteAll = Prepare("DELETE FROM progress");
            _upsert = Prepare(Upsert, "$key", "$type", "$value");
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

                var journal = Execute(connection, "PRAGMA journal_mode = WAL") as string;
                if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new ProgressStoreException(
                        $"The progress store '{path}' cannot use write-ahead logging (journal mode '{journal}').");
                }

                Execute(connection, "PRAGMA synchronous = NORMAL");

                // The file is small, so a full page check at open is cheap, and it catches a torn or
                // truncated file before its half-read values reach the game.
                if (Execute(connection, "PRAGMA quick_check") is not "ok" and var problem)
                {
                    throw new UnreadableStoreException($"integrity check: {problem}");
                }

                try
                {
                    Execute(connection, CreateTable);
                    Load(connection, into);
                    return new Session(connection);
                }
                catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteError or SqliteMismatch)
                {
                    // Someone else's table called "progress", or one missing our columns or key.
                    throw new UnreadableStoreException($"unexpected table layout: {ex.Message}", ex);
                }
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
    }
}
