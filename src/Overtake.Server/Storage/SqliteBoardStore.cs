using Microsoft.Data.Sqlite;

namespace Overtake.Server.Storage;

/// <summary>The board in one SQLite file (write-ahead log, a connection per call from the pool).</summary>
public sealed class SqliteBoardStore : IBoardStore
{
    private readonly string _connection;

    public SqliteBoardStore(string path)
    {
        _connection = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The schema, one step per version; a step never changes once released.</summary>
    private static readonly string[] s_migrations =
    [
        """
        CREATE TABLE installs (
            id INTEGER PRIMARY KEY,
            key_hash TEXT NOT NULL UNIQUE,
            name TEXT COLLATE NOCASE UNIQUE,
            created_at INTEGER NOT NULL);
        CREATE TABLE tickets (
            nonce TEXT PRIMARY KEY,
            install_id INTEGER NOT NULL REFERENCES installs(id),
            issued_at INTEGER NOT NULL,
            used_at INTEGER);
        CREATE TABLE submissions (
            id INTEGER PRIMARY KEY,
            install_id INTEGER NOT NULL REFERENCES installs(id),
            hash TEXT NOT NULL UNIQUE,
            recording BLOB NOT NULL,
            ticket TEXT NOT NULL,
            ticket_issued_at INTEGER NOT NULL,
            received_at INTEGER NOT NULL,
            status TEXT NOT NULL,
            reason TEXT NOT NULL DEFAULT '',
            board TEXT,
            value REAL,
            worker TEXT,
            claimed_at INTEGER);
        CREATE INDEX submissions_status ON submissions(status, id);
        CREATE TABLE entries (
            submission_id INTEGER PRIMARY KEY REFERENCES submissions(id),
            install_id INTEGER NOT NULL REFERENCES installs(id),
            board TEXT NOT NULL,
            day TEXT NOT NULL,
            value REAL NOT NULL,
            sort_key REAL NOT NULL,
            accepted_at INTEGER NOT NULL);
        CREATE INDEX entries_board ON entries(board, day, install_id, sort_key);
        CREATE INDEX entries_board_all ON entries(board, install_id, sort_key);
        """,
    ];

    public static int SchemaVersion => s_migrations.Length;

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        Exec(c, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;");
        return c;
    }

    public void Migrate()
    {
        using var c = Open();
        Exec(c, "PRAGMA journal_mode = WAL;");
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        using var tx = c.BeginTransaction();
        long version = Scalar<long?>(c, tx, "SELECT MAX(version) FROM schema_version") ?? 0;
        if (version > s_migrations.Length)
        {
            throw new InvalidOperationException($"The board database is at schema {version}, newer than this server's {s_migrations.Length}.");
        }

        for (long v = version; v < s_migrations.Length; v++)
        {
            Exec(c, tx, s_migrations[v]);
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES ($v)", ("$v", v + 1));
        }

        tx.Commit();
    }

    public long RegisterInstall(string keyHash, long now)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO installs (key_hash, created_at) VALUES ($h, $t) ON CONFLICT (key_hash) DO NOTHING", ("$h", keyHash), ("$t", now));
        return Scalar<long>(c, null, "SELECT id FROM installs WHERE key_hash = $h", ("$h", keyHash));
    }

    public long? FindInstall(string keyHash)
    {
        using var c = Open();
        return Scalar<long?>(c, null, "SELECT id FROM installs WHERE key_hash = $h", ("$h", keyHash));
    }

    public bool SetName(long installId, string name)
    {
        using var c = Open();
        try
        {
            Exec(c, null, "UPDATE installs SET name = $n WHERE id = $i", ("$n", name), ("$i", installId));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // SQLITE_CONSTRAINT: the name is another install's.
            return false;
        }
    }

    public string? NameOf(long installId)
    {
        using var c = Open();
        return Scalar<string?>(c, null, "SELECT name FROM installs WHERE id = $i", ("$i", installId));
    }

    public void AddTicket(string nonce, long installId, long issuedAt)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO tickets (nonce, install_id, issued_at) VALUES ($n, $i, $t)", ("$n", nonce), ("$i", installId), ("$t", issuedAt));
    }

    public SubmitResult Submit(NewSubmission run, long ticketLifetimeMs, int queueCapacity)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        if (Scalar<long?>(c, tx, "SELECT id FROM submissions WHERE hash = $h", ("$h", run.Hash)) is not null)
        {
            return new SubmitResult(SubmitOutcome.Duplicate);
        }

        using (var q = Command(c, tx, "SELECT issued_at, used_at FROM tickets WHERE nonce = $n AND install_id = $i", ("$n", run.Ticket), ("$i", run.InstallId)))
        using (var r = q.ExecuteReader())
        {
            if (!r.Read())
            {
                return new SubmitResult(SubmitOutcome.UnknownTicket);
            }

            if (!r.IsDBNull(1))
            {
                return new SubmitResult(SubmitOutcome.TicketUsed);
            }

            if (run.ReceivedAt - r.GetInt64(0) > ticketLifetimeMs)
            {
                return new SubmitResult(SubmitOutcome.TicketExpired);
            }
        }

        long waiting = Scalar<long>(c, tx, "SELECT COUNT(*) FROM submissions WHERE status IN ('queued', 'verifying')");
        if (waiting >= queueCapacity)
        {
            return new SubmitResult(SubmitOutcome.QueueFull);
        }

        Exec(c, tx, "UPDATE tickets SET used_at = $t WHERE nonce = $n", ("$t", run.ReceivedAt), ("$n", run.Ticket));
        long id = Scalar<long>(c, tx, """
            INSERT INTO submissions (install_id, hash, recording, ticket, ticket_issued_at, received_at, status)
            SELECT $i, $h, $r, nonce, issued_at, $t, 'queued' FROM tickets WHERE nonce = $n
            RETURNING id
            """, ("$i", run.InstallId), ("$h", run.Hash), ("$r", run.Recording), ("$t", run.ReceivedAt), ("$n", run.Ticket));
        tx.Commit();
        return new SubmitResult(SubmitOutcome.Queued, id);
    }

    public bool Shared => false;

    public VerifyJob? ClaimNext(string worker, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using var q = Command(c, tx, """
            UPDATE submissions SET status = 'verifying', worker = $w, claimed_at = $t
            WHERE id = (SELECT id FROM submissions WHERE status = 'queued' ORDER BY id LIMIT 1)
            RETURNING id, install_id, recording, ticket_issued_at, received_at
            """, ("$w", worker), ("$t", now));
        VerifyJob? job = null;
        using (var r = q.ExecuteReader())
        {
            if (r.Read())
            {
                job = new VerifyJob(r.GetInt64(0), r.GetInt64(1), (byte[])r.GetValue(2), r.GetInt64(3), r.GetInt64(4));
            }
        }

        tx.Commit();
        return job;
    }

    public int RequeueUnfinished(long claimedBefore)
    {
        using var c = Open();
        return Exec(c, null, "UPDATE submissions SET status = 'queued', worker = NULL WHERE status = 'verifying' AND claimed_at < $t", ("$t", claimedBefore));
    }

    public void Reject(long id, string reason)
    {
        using var c = Open();
        Exec(c, null, "UPDATE submissions SET status = 'rejected', reason = $r WHERE id = $i", ("$r", reason), ("$i", id));
    }

    public void Rank(long id, BoardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        Exec(c, tx, "UPDATE submissions SET status = 'ranked', reason = '', board = $b, value = $v WHERE id = $i", ("$b", entry.Board), ("$v", entry.Value), ("$i", id));
        Exec(c, tx, """
            INSERT INTO entries (submission_id, install_id, board, day, value, sort_key, accepted_at)
            SELECT id, install_id, $b, $d, $v, $k, $t FROM submissions WHERE id = $i
            """, ("$b", entry.Board), ("$d", entry.Day), ("$v", entry.Value), ("$k", entry.SortKey), ("$t", entry.AcceptedAt), ("$i", id));
        tx.Commit();
    }

    public SubmissionView? Submission(long id)
    {
        using var c = Open();
        using var q = Command(c, null, "SELECT id, install_id, status, reason, board, value FROM submissions WHERE id = $i", ("$i", id));
        using var r = q.ExecuteReader();
        return r.Read()
            ? new SubmissionView(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetDouble(5))
            : null;
    }

    // Each install's best row (the earlier of equal ones), then one rank per install.
    private const string Ranked = """
        WITH best AS (
            SELECT install_id, value, sort_key, accepted_at, submission_id,
                   ROW_NUMBER() OVER (PARTITION BY install_id ORDER BY sort_key DESC, accepted_at, submission_id) AS n
            FROM entries WHERE board = $b AND ($d IS NULL OR day = $d)),
        ranked AS (
            SELECT install_id, value, submission_id,
                   ROW_NUMBER() OVER (ORDER BY sort_key DESC, accepted_at, submission_id) AS rank
            FROM best WHERE n = 1)
        SELECT r.rank, r.install_id, COALESCE(i.name, ''), r.value, r.submission_id
        FROM ranked r JOIN installs i ON i.id = r.install_id
        """;

    public IReadOnlyList<BoardRow> Rows(string board, string? day, long fromRank, int count)
    {
        using var c = Open();
        return ReadRows(Command(c, null, Ranked + " WHERE r.rank >= $f ORDER BY r.rank LIMIT $n", ("$b", board), ("$d", day), ("$f", fromRank), ("$n", count)));
    }

    public BoardRow? RowOf(string board, string? day, long installId)
    {
        using var c = Open();
        var rows = ReadRows(Command(c, null, Ranked + " WHERE r.install_id = $i", ("$b", board), ("$d", day), ("$i", installId)));
        return rows.Count == 0 ? null : rows[0];
    }

    public byte[]? BestRecording(string board, string? day)
    {
        var top = Rows(board, day, 1, 1);
        if (top.Count == 0)
        {
            return null;
        }

        using var c = Open();
        return Scalar<byte[]?>(c, null, "SELECT recording FROM submissions WHERE id = $i", ("$i", top[0].SubmissionId));
    }

    private static List<BoardRow> ReadRows(SqliteCommand q)
    {
        using (q)
        {
            using var r = q.ExecuteReader();
            var rows = new List<BoardRow>();
            while (r.Read())
            {
                rows.Add(new BoardRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetDouble(3), r.GetInt64(4)));
            }

            return rows;
        }
    }

    // ------------------------------------------------------------------ commands (parameters only)

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var q = c.CreateCommand();
        q.Transaction = tx;
        q.CommandText = sql;
        foreach (var (name, value) in args)
        {
            q.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return q;
    }

    private static void Exec(SqliteConnection c, string sql) => Exec(c, null, sql);

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var q = Command(c, tx, sql, args);
        return q.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var q = Command(c, tx, sql, args);
        object? v = q.ExecuteScalar();
        if (v is null || v is DBNull)
        {
            return default!;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)(target == typeof(byte[]) || target == typeof(string) ? v : Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture));
    }
}
