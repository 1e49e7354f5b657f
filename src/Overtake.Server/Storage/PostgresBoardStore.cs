using Npgsql;
using NpgsqlTypes;

namespace Overtake.Server.Storage;

/// <summary>
/// The board in PostgreSQL, shared by any number of server processes: verifiers take runs with
/// <c>FOR UPDATE SKIP LOCKED</c>, so no two take the same one, and migrations run under an advisory lock.
/// </summary>
public sealed class PostgresBoardStore : IBoardStore, IDisposable
{
    /// <summary>The advisory lock the schema is changed under ("OVRB").</summary>
    private const long MigrationLock = 0x4F565242;

    private readonly NpgsqlDataSource _source;

    public PostgresBoardStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    public void Dispose() => _source.Dispose();

    public bool Shared => true;

    /// <summary>The same tables as the SQLite store's, in PostgreSQL's types.</summary>
    private static readonly string[] s_migrations =
    [
        """
        CREATE TABLE installs (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            key_hash TEXT NOT NULL UNIQUE,
            name TEXT,
            created_at BIGINT NOT NULL);
        CREATE UNIQUE INDEX installs_name ON installs (lower(name));
        CREATE TABLE tickets (
            nonce TEXT PRIMARY KEY,
            install_id BIGINT NOT NULL REFERENCES installs(id),
            issued_at BIGINT NOT NULL,
            used_at BIGINT);
        CREATE TABLE submissions (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            install_id BIGINT NOT NULL REFERENCES installs(id),
            hash TEXT NOT NULL UNIQUE,
            recording BYTEA NOT NULL,
            ticket TEXT NOT NULL,
            ticket_issued_at BIGINT NOT NULL,
            received_at BIGINT NOT NULL,
            status TEXT NOT NULL,
            reason TEXT NOT NULL DEFAULT '',
            board TEXT,
            value DOUBLE PRECISION,
            worker TEXT,
            claimed_at BIGINT);
        CREATE INDEX submissions_status ON submissions(status, id);
        CREATE TABLE entries (
            submission_id BIGINT PRIMARY KEY REFERENCES submissions(id),
            install_id BIGINT NOT NULL REFERENCES installs(id),
            board TEXT NOT NULL,
            day TEXT NOT NULL,
            value DOUBLE PRECISION NOT NULL,
            sort_key DOUBLE PRECISION NOT NULL,
            accepted_at BIGINT NOT NULL);
        CREATE INDEX entries_board ON entries(board, day, install_id, sort_key);
        CREATE INDEX entries_board_all ON entries(board, install_id, sort_key);
        """,
    ];

    public void Migrate()
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@l)", ("l", MigrationLock));
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        long version = Scalar<long?>(c, tx, "SELECT MAX(version) FROM schema_version") ?? 0;
        if (version > s_migrations.Length)
        {
            throw new InvalidOperationException($"The board database is at schema {version}, newer than this server's {s_migrations.Length}.");
        }

        for (long v = version; v < s_migrations.Length; v++)
        {
            Exec(c, tx, s_migrations[v]);
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }

        tx.Commit();
    }

    public long RegisterInstall(string keyHash, long now)
    {
        using var c = _source.OpenConnection();
        Exec(c, null, "INSERT INTO installs (key_hash, created_at) VALUES (@h, @t) ON CONFLICT (key_hash) DO NOTHING", ("h", keyHash), ("t", now));
        return Scalar<long>(c, null, "SELECT id FROM installs WHERE key_hash = @h", ("h", keyHash));
    }

    public long? FindInstall(string keyHash)
    {
        using var c = _source.OpenConnection();
        return Scalar<long?>(c, null, "SELECT id FROM installs WHERE key_hash = @h", ("h", keyHash));
    }

    public bool SetName(long installId, string name)
    {
        using var c = _source.OpenConnection();
        try
        {
            Exec(c, null, "UPDATE installs SET name = @n WHERE id = @i", ("n", name), ("i", installId));
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return false;
        }
    }

    public string? NameOf(long installId)
    {
        using var c = _source.OpenConnection();
        return Scalar<string?>(c, null, "SELECT name FROM installs WHERE id = @i", ("i", installId));
    }

    public void AddTicket(string nonce, long installId, long issuedAt)
    {
        using var c = _source.OpenConnection();
        Exec(c, null, "INSERT INTO tickets (nonce, install_id, issued_at) VALUES (@n, @i, @t)", ("n", nonce), ("i", installId), ("t", issuedAt));
    }

    public SubmitResult Submit(NewSubmission run, long ticketLifetimeMs, int queueCapacity)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        if (Scalar<long?>(c, tx, "SELECT id FROM submissions WHERE hash = @h", ("h", run.Hash)) is not null)
        {
            return new SubmitResult(SubmitOutcome.Duplicate);
        }

        // The ticket's row stays locked to the end: of two submissions with one ticket, the second sees it used.
        using (var q = Command(c, tx, "SELECT issued_at, used_at FROM tickets WHERE nonce = @n AND install_id = @i FOR UPDATE", ("n", run.Ticket), ("i", run.InstallId)))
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

        Exec(c, tx, "UPDATE tickets SET used_at = @t WHERE nonce = @n", ("t", run.ReceivedAt), ("n", run.Ticket));
        try
        {
            long id = Scalar<long>(c, tx, """
                INSERT INTO submissions (install_id, hash, recording, ticket, ticket_issued_at, received_at, status)
                SELECT @i, @h, @r, nonce, issued_at, @t, 'queued' FROM tickets WHERE nonce = @n
                RETURNING id
                """, ("i", run.InstallId), ("h", run.Hash), ("r", run.Recording), ("t", run.ReceivedAt), ("n", run.Ticket));
            tx.Commit();
            return new SubmitResult(SubmitOutcome.Queued, id);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // The same file sent at the same moment through another server.
            return new SubmitResult(SubmitOutcome.Duplicate);
        }
    }

    public VerifyJob? ClaimNext(string worker, long now)
    {
        using var c = _source.OpenConnection();
        using var q = Command(c, null, """
            UPDATE submissions SET status = 'verifying', worker = @w, claimed_at = @t
            WHERE id = (SELECT id FROM submissions WHERE status = 'queued' ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED)
            RETURNING id, install_id, recording, ticket_issued_at, received_at
            """, ("w", worker), ("t", now));
        using var r = q.ExecuteReader();
        return r.Read() ? new VerifyJob(r.GetInt64(0), r.GetInt64(1), (byte[])r.GetValue(2), r.GetInt64(3), r.GetInt64(4)) : null;
    }

    public int RequeueUnfinished(long claimedBefore)
    {
        using var c = _source.OpenConnection();
        return Exec(c, null, "UPDATE submissions SET status = 'queued', worker = NULL WHERE status = 'verifying' AND claimed_at < @t", ("t", claimedBefore));
    }

    public void Reject(long id, string reason)
    {
        using var c = _source.OpenConnection();
        Exec(c, null, "UPDATE submissions SET status = 'rejected', reason = @r WHERE id = @i", ("r", reason), ("i", id));
    }

    public void Rank(long id, BoardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "UPDATE submissions SET status = 'ranked', reason = '', board = @b, value = @v WHERE id = @i", ("b", entry.Board), ("v", entry.Value), ("i", id));
        Exec(c, tx, """
            INSERT INTO entries (submission_id, install_id, board, day, value, sort_key, accepted_at)
            SELECT id, install_id, @b, @d, @v, @k, @t FROM submissions WHERE id = @i
            """, ("b", entry.Board), ("d", entry.Day), ("v", entry.Value), ("k", entry.SortKey), ("t", entry.AcceptedAt), ("i", id));
        tx.Commit();
    }

    public SubmissionView? Submission(long id)
    {
        using var c = _source.OpenConnection();
        using var q = Command(c, null, "SELECT id, install_id, status, reason, board, value FROM submissions WHERE id = @i", ("i", id));
        using var r = q.ExecuteReader();
        return r.Read()
            ? new SubmissionView(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetDouble(5))
            : null;
    }

    private const string Ranked = """
        WITH best AS (
            SELECT install_id, value, sort_key, accepted_at, submission_id,
                   ROW_NUMBER() OVER (PARTITION BY install_id ORDER BY sort_key DESC, accepted_at, submission_id) AS n
            FROM entries WHERE board = @b AND (@d::text IS NULL OR day = @d::text)),
        ranked AS (
            SELECT install_id, value, submission_id,
                   ROW_NUMBER() OVER (ORDER BY sort_key DESC, accepted_at, submission_id) AS rank
            FROM best WHERE n = 1)
        SELECT r.rank, r.install_id, COALESCE(i.name, ''), r.value, r.submission_id
        FROM ranked r JOIN installs i ON i.id = r.install_id
        """;

    public IReadOnlyList<BoardRow> Rows(string board, string? day, long fromRank, int count)
    {
        using var c = _source.OpenConnection();
        return ReadRows(Command(c, null, Ranked + " WHERE r.rank >= @f ORDER BY r.rank LIMIT @n", ("b", board), ("d", day), ("f", fromRank), ("n", count)));
    }

    public BoardRow? RowOf(string board, string? day, long installId)
    {
        using var c = _source.OpenConnection();
        var rows = ReadRows(Command(c, null, Ranked + " WHERE r.install_id = @i", ("b", board), ("d", day), ("i", installId)));
        return rows.Count == 0 ? null : rows[0];
    }

    public byte[]? BestRecording(string board, string? day)
    {
        var top = Rows(board, day, 1, 1);
        if (top.Count == 0)
        {
            return null;
        }

        using var c = _source.OpenConnection();
        return Scalar<byte[]?>(c, null, "SELECT recording FROM submissions WHERE id = @i", ("i", top[0].SubmissionId));
    }

    private static List<BoardRow> ReadRows(NpgsqlCommand q)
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

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var q = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args)
        {
            // A null is a text (the only nullable parameter is a board's day).
            q.Parameters.Add(value is null ? new NpgsqlParameter(name, NpgsqlDbType.Text) { Value = DBNull.Value } : new NpgsqlParameter(name, value));
        }

        return q;
    }

    private static int Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var q = Command(c, tx, sql, args);
        return q.ExecuteNonQuery();
    }

    private static T Scalar<T>(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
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
