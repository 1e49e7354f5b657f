using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Overtake.Server.Storage;

/// <summary>
/// The board's queries, written once over ADO.NET for every database the server keeps it in. A database adds only
/// what it says differently: how a connection opens, how a writing transaction starts, how the schema's changes
/// are kept to one server at a time, how a queued run is taken without waiting on another verifier's, and the
/// few column types of the schema. Every value reaches the database as a parameter (<c>@name</c>).
/// </summary>
public abstract class SqlBoardStore : IBoardStore
{
    /// <summary>
    /// The schema, one step per version, the same for every database; a step never changes once released. The
    /// types in braces are the database's own (<see cref="Types"/>).
    /// </summary>
    private static readonly string[] s_migrations =
    [
        """
        CREATE TABLE installs (
            id {id},
            key_hash TEXT NOT NULL UNIQUE,
            name TEXT,
            created_at {int} NOT NULL);
        CREATE UNIQUE INDEX installs_name ON installs (lower(name));
        CREATE TABLE tickets (
            nonce TEXT PRIMARY KEY,
            install_id {int} NOT NULL REFERENCES installs(id),
            issued_at {int} NOT NULL,
            used_at {int});
        CREATE TABLE submissions (
            id {id},
            install_id {int} NOT NULL REFERENCES installs(id),
            hash TEXT NOT NULL UNIQUE,
            recording {bytes} NOT NULL,
            ticket TEXT NOT NULL,
            ticket_issued_at {int} NOT NULL,
            received_at {int} NOT NULL,
            status TEXT NOT NULL,
            reason TEXT NOT NULL DEFAULT '',
            board TEXT,
            value {real},
            worker TEXT,
            claimed_at {int});
        CREATE INDEX submissions_status ON submissions(status, id);
        CREATE TABLE entries (
            submission_id {int} PRIMARY KEY REFERENCES submissions(id),
            install_id {int} NOT NULL REFERENCES installs(id),
            board TEXT NOT NULL,
            day TEXT NOT NULL,
            value {real} NOT NULL,
            sort_key {real} NOT NULL,
            accepted_at {int} NOT NULL);
        CREATE INDEX entries_board ON entries(board, day, install_id, sort_key);
        CREATE INDEX entries_board_all ON entries(board, install_id, sort_key);
        """,

        // The daily board keeps one result per install and day: the database refuses a second one, so two
        // verifiers finishing two tries of one install at once cannot both place theirs.
        """
        CREATE UNIQUE INDEX entries_once_a_day ON entries(install_id, day) WHERE board = 'daily';
        """,
    ];

    public static int SchemaVersion => s_migrations.Length;

    /// <summary>Whether other server processes may share this store (then a start requeues only stale runs).</summary>
    public abstract bool Shared { get; }

    /// <summary>The schema's column types: an identity key, a 64-bit integer, a real, a byte string.</summary>
    protected abstract (string Id, string Int, string Real, string Bytes) Types { get; }

    /// <summary>What follows the select of the run a verifier takes, so no two take the same one.</summary>
    protected virtual string ClaimLock => "";

    /// <summary>What follows the select of a ticket's row, so two submissions with one ticket take turns.</summary>
    protected virtual string RowLock => "";

    /// <summary>An open connection (from the pool).</summary>
    protected abstract DbConnection Open();

    /// <summary>A transaction that may write: it holds its locks from the first statement.</summary>
    protected virtual DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    /// <summary>Before the schema's transaction, outside it (a journal mode).</summary>
    protected virtual void BeforeMigrations(DbConnection connection)
    {
    }

    /// <summary>Inside the schema's transaction, first: makes any other server starting at once wait for this one.</summary>
    protected virtual void LockMigrations(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>Whether the database refused a write as a second copy of a unique value.</summary>
    protected abstract bool IsUniqueViolation(DbException error);

    public void Migrate()
    {
        using var c = Open();
        BeforeMigrations(c);
        using var tx = BeginWrite(c);
        LockMigrations(c, tx);
        Exec(c, tx, $"CREATE TABLE IF NOT EXISTS schema_version (version {Types.Int} NOT NULL)");
        long version = Scalar<long?>(c, tx, "SELECT MAX(version) FROM schema_version") ?? 0;
        if (version > s_migrations.Length)
        {
            throw new InvalidOperationException($"The board database is at schema {version}, newer than this server's {s_migrations.Length}.");
        }

        var (id, integer, real, bytes) = Types;
        for (long v = version; v < s_migrations.Length; v++)
        {
            Exec(c, tx, s_migrations[v].Replace("{id}", id, StringComparison.Ordinal).Replace("{int}", integer, StringComparison.Ordinal)
                .Replace("{real}", real, StringComparison.Ordinal).Replace("{bytes}", bytes, StringComparison.Ordinal));
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }

        tx.Commit();
    }

    public long RegisterInstall(string keyHash, long now)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO installs (key_hash, created_at) VALUES (@h, @t) ON CONFLICT (key_hash) DO NOTHING", ("h", keyHash), ("t", now));
        return Scalar<long>(c, null, "SELECT id FROM installs WHERE key_hash = @h", ("h", keyHash));
    }

    public long? FindInstall(string keyHash)
    {
        using var c = Open();
        return Scalar<long?>(c, null, "SELECT id FROM installs WHERE key_hash = @h", ("h", keyHash));
    }

    public bool SetName(long installId, string name)
    {
        using var c = Open();
        try
        {
            Exec(c, null, "UPDATE installs SET name = @n WHERE id = @i", ("n", name), ("i", installId));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // The name is another install's.
            return false;
        }
    }

    public string? NameOf(long installId)
    {
        using var c = Open();
        return Scalar<string?>(c, null, "SELECT name FROM installs WHERE id = @i", ("i", installId));
    }

    public void AddTicket(string nonce, long installId, long issuedAt)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO tickets (nonce, install_id, issued_at) VALUES (@n, @i, @t)", ("n", nonce), ("i", installId), ("t", issuedAt));
    }

    public SubmitResult Submit(NewSubmission run, long ticketLifetimeMs, int queueCapacity)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var c = Open();
        using var tx = BeginWrite(c);
        if (Scalar<long?>(c, tx, "SELECT id FROM submissions WHERE hash = @h", ("h", run.Hash)) is not null)
        {
            return new SubmitResult(SubmitOutcome.Duplicate);
        }

        // The ticket's row stays locked to the end: of two submissions with one ticket, the second sees it used.
        using (var q = Command(c, tx, "SELECT issued_at, used_at FROM tickets WHERE nonce = @n AND install_id = @i" + RowLock, ("n", run.Ticket), ("i", run.InstallId)))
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
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // The same file sent at the same moment through another server.
            return new SubmitResult(SubmitOutcome.Duplicate);
        }
    }

    public VerifyJob? ClaimNext(string worker, long now)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        VerifyJob? job = null;
        using (var q = Command(c, tx, $"""
            UPDATE submissions SET status = 'verifying', worker = @w, claimed_at = @t
            WHERE id = (SELECT id FROM submissions WHERE status = 'queued' ORDER BY id LIMIT 1{ClaimLock})
            RETURNING id, install_id, recording, ticket_issued_at, received_at
            """, ("w", worker), ("t", now)))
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
        return Exec(c, null, "UPDATE submissions SET status = 'queued', worker = NULL WHERE status = 'verifying' AND claimed_at < @t", ("t", claimedBefore));
    }

    public void Reject(long id, string reason)
    {
        using var c = Open();
        Exec(c, null, "UPDATE submissions SET status = 'rejected', reason = @r WHERE id = @i", ("r", reason), ("i", id));
    }

    public bool Rank(long id, BoardEntry entry, string notPlaced)
    {
        ArgumentNullException.ThrowIfNull(entry);
        using var c = Open();
        using var tx = BeginWrite(c);
        // Where the board holds the install's one result of the day already, the earlier try keeps it, by its
        // ticket (the order the tries were started in), whichever verifier finished first. Another verifier may
        // move the held result meanwhile (a database that does not lock the whole file): then look again.
        bool placed = false;
        for (int attempt = 0; attempt < 16 && !(placed = Place(c, tx, id, entry)); attempt++)
        {
            long? held = null;
            bool heldIsLater = false;
            using (var q = Command(c, tx, """
                SELECT e.submission_id,
                       CASE WHEN run.ticket_issued_at < held.ticket_issued_at
                              OR (run.ticket_issued_at = held.ticket_issued_at AND run.id < held.id) THEN 1 ELSE 0 END
                FROM entries e
                JOIN submissions held ON held.id = e.submission_id
                JOIN submissions run ON run.id = @i
                WHERE e.install_id = run.install_id AND e.board = @b AND e.day = @d
                """ + RowLock, ("i", id), ("b", entry.Board), ("d", entry.Day)))
            using (var r = q.ExecuteReader())
            {
                if (r.Read())
                {
                    held = r.GetInt64(0);
                    heldIsLater = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) == 1;
                }
            }

            if (held is { } later && heldIsLater)
            {
                Exec(c, tx, "DELETE FROM entries WHERE submission_id = @i", ("i", later));
                Exec(c, tx, "UPDATE submissions SET status = @s, reason = @r WHERE id = @i", ("s", RunStatus.Verified), ("r", notPlaced), ("i", later));
            }
            else if (held is not null)
            {
                break;
            }
        }

        Exec(c, tx, "UPDATE submissions SET status = @s, reason = @r, board = @b, value = @v WHERE id = @i",
            ("s", placed ? RunStatus.Ranked : RunStatus.Verified), ("r", placed ? "" : notPlaced), ("b", entry.Board), ("v", entry.Value), ("i", id));
        tx.Commit();
        return placed;
    }

    /// <summary>Puts the run on its board; false where the board already holds the install's one result of that day.</summary>
    private static bool Place(DbConnection c, DbTransaction tx, long id, BoardEntry entry) => Exec(c, tx, """
        INSERT INTO entries (submission_id, install_id, board, day, value, sort_key, accepted_at)
        SELECT id, install_id, @b, @d, @v, @k, @t FROM submissions WHERE id = @i
        ON CONFLICT DO NOTHING
        """, ("b", entry.Board), ("d", entry.Day), ("v", entry.Value), ("k", entry.SortKey), ("t", entry.AcceptedAt), ("i", id)) == 1;

    public SubmissionView? Submission(long id)
    {
        using var c = Open();
        using var q = Command(c, null, "SELECT id, install_id, status, reason, board, value FROM submissions WHERE id = @i", ("i", id));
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
            FROM entries WHERE board = @b AND (@d IS NULL OR day = @d)),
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
        return ReadRows(Command(c, null, Ranked + " WHERE r.rank >= @f ORDER BY r.rank LIMIT @n", ("b", board), ("d", day), ("f", fromRank), ("n", count)));
    }

    public BoardRow? RowOf(string board, string? day, long installId)
    {
        using var c = Open();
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

        using var c = Open();
        return Scalar<byte[]?>(c, null, "SELECT recording FROM submissions WHERE id = @i", ("i", top[0].SubmissionId));
    }

    private static List<BoardRow> ReadRows(DbCommand q)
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

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        ArgumentNullException.ThrowIfNull(c);
        var q = c.CreateCommand();
        q.Transaction = tx;
        q.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = q.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value is null)
            {
                // A missing day is a missing text: a database that types its parameters needs to be told.
                p.DbType = DbType.String;
            }

            q.Parameters.Add(p);
        }

        return q;
    }

    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var q = Command(c, tx, sql, args);
        return q.ExecuteNonQuery();
    }

    protected static T Scalar<T>(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var q = Command(c, tx, sql, args);
        object? v = q.ExecuteScalar();
        if (v is null || v is DBNull)
        {
            return default!;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)(target == typeof(byte[]) || target == typeof(string) ? v : Convert.ChangeType(v, target, CultureInfo.InvariantCulture));
    }
}
