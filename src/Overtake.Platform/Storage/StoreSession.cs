using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Overtake.Engine.Storage;
using SQLitePCL;

namespace Overtake.Platform.Storage;

/// <summary>One open connection and the prepared commands every write reuses.</summary>
internal sealed class StoreSession : IDisposable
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

    // A checkpoint asked for while the background one runs waits up to about this many times 2 ms.
    private const int CheckpointAttempts = 100;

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
    private readonly StoreCheckpointer _checkpointer;
    private readonly string _logPath;
    private int _writesSinceCheckpoint;

    private StoreSession(SqliteConnection connection, string path)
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
        _checkpointer = new StoreCheckpointer(connection.ConnectionString);
    }

    /// <summary>The layouts of the progress table this code reads: today's, and the one before row checksums.</summary>
    private enum Layout
    {
        None,
        WithoutChecksums,
        Current,
    }

    public static StoreSession Open(string path, Dictionary<string, StoreEntry> into)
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
            if (Execute(connection, "PRAGMA application_id") is not long id || id != SqliteProgressStore.ApplicationId)
            {
                Execute(connection, $"PRAGMA application_id = {SqliteProgressStore.ApplicationId}");
            }
            SetCheckpointOnClose(connection, true);
            return new StoreSession(connection, path);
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
        Write(key, "int", value, RowChecksum.Of(key, StoreValueType.Int, value, 0f));

    // SQLite turns a bound NaN into NULL, so NaN is stored as NULL and read back as NaN.
    public void WriteFloat(string key, float value) =>
        Write(key, "float", float.IsNaN(value) ? DBNull.Value : (double)value, RowChecksum.Of(key, StoreValueType.Float, 0, value));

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

    /// <summary>
    /// Copies the whole -wal into the file and cuts the -wal to nothing. A passive checkpoint is not enough here:
    /// it leaves the old frames in the -wal until the next write, and a damaged frame there would make SQLite
    /// read the frames before it, older than the file, in place of the file.
    /// </summary>
    /// <returns>SQLite's result code: OK, or BUSY / an I/O error, which leave every frame where it was.</returns>
    public int Checkpoint()
    {
        _writesSinceCheckpoint = 0;
        // The background checkpointer may be mid-pass (SQLite lets one checkpoint run at a time); it is short.
        for (var attempt = 0; ; attempt++)
        {
            var rc = raw.sqlite3_wal_checkpoint_v2(_connection.Handle, "main", raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
            if (rc != raw.SQLITE_BUSY || attempt == CheckpointAttempts)
            {
                return rc;
            }

            Thread.Sleep(2);
        }
    }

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

        command.Parameters[3].Value = RowChecksum.Of(entry.Key, entry.Type, entry.IntValue, entry.FloatValue);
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

        if (Execute(connection, "PRAGMA application_id") is long id && id != 0 && id != SqliteProgressStore.ApplicationId)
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

            if (checksums && !(reader.GetValue(3) is long sum && sum == RowChecksum.Of(key, entry.Type, entry.IntValue, entry.FloatValue)))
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
            sum.Value = RowChecksum.Of(entry.Key, entry.Type, entry.IntValue, entry.FloatValue);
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
