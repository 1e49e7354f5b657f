namespace Overtake.Server.Storage;

/// <summary>A submission's state: waiting, being replayed, on its board, verified but not placed, or refused.</summary>
public static class RunStatus
{
    public const string Queued = "queued";
    public const string Verifying = "verifying";
    public const string Ranked = "ranked";

    /// <summary>Verified, but placed on no board: the install's one daily result of that day is already there.</summary>
    public const string Verified = "verified";
    public const string Rejected = "rejected";
}

public enum SubmitOutcome
{
    Queued,
    Duplicate,
    QueueFull,
    UnknownTicket,
    TicketUsed,
    TicketExpired,
}

/// <summary>A run as the server received it, before any of it is believed.</summary>
public sealed record NewSubmission(long InstallId, string Hash, byte[] Recording, string Ticket, long ReceivedAt);

public sealed record SubmitResult(SubmitOutcome Outcome, long Id = 0);

/// <summary>A queued run taken by one verifier.</summary>
public sealed record VerifyJob(long Id, long InstallId, byte[] Recording, long TicketIssuedAt, long ReceivedAt);

public sealed record SubmissionView(long Id, long InstallId, string Status, string Reason, string? Board, double? Value);

/// <summary>A verified run's place: its board, its UTC day (yyyy-MM-dd), the figure shown and the key it sorts by (higher is better).</summary>
public sealed record BoardEntry(string Board, string Day, double Value, double SortKey, long AcceptedAt);

public sealed record BoardRow(long Rank, long InstallId, string Name, double Value, long SubmissionId);

/// <summary>
/// Everything the server keeps. Every value reaches the database as a parameter. Times are Unix milliseconds
/// from the server's clock. The schema is made (and migrated) when the store opens.
/// </summary>
public interface IBoardStore
{
    /// <summary>Creates or updates the schema to the newest version.</summary>
    void Migrate();

    /// <summary>The install with that key hash, made if it is new.</summary>
    long RegisterInstall(string keyHash, long now);

    long? FindInstall(string keyHash);

    /// <summary>False when another install has that name (in any case).</summary>
    bool SetName(long installId, string name);

    string? NameOf(long installId);

    void AddTicket(string nonce, long installId, long issuedAt);

    /// <summary>
    /// In one transaction: refuses a recording already received, a full queue, a ticket not issued to the install,
    /// used or older than <paramref name="ticketLifetimeMs"/>; otherwise uses the ticket and queues the run.
    /// </summary>
    SubmitResult Submit(NewSubmission run, long ticketLifetimeMs, int queueCapacity);

    /// <summary>Takes the oldest queued run for <paramref name="worker"/>; no two calls get the same run.</summary>
    VerifyJob? ClaimNext(string worker, long now);

    /// <summary>
    /// Runs left half-verified by a server that stopped go back in the queue: those taken before
    /// <paramref name="claimedBefore"/> (a shared database: only runs no live verifier can still be on).
    /// </summary>
    int RequeueUnfinished(long claimedBefore);

    /// <summary>Whether other server processes may share this store (then a start requeues only stale runs).</summary>
    bool Shared { get; }

    void Reject(long id, string reason);

    /// <summary>
    /// Places a verified run on its board; false, and the run kept as verified with <paramref name="notPlaced"/> as
    /// its reason, when the board already holds the install's one result of that day (the daily board) from a try
    /// started earlier (by its ticket). A try started earlier takes the place from one verified before it.
    /// </summary>
    bool Rank(long id, BoardEntry entry, string notPlaced);

    SubmissionView? Submission(long id);

    /// <summary>Each install's best on the board (of one UTC day, or all time when <paramref name="day"/> is null), best first, ranks from <paramref name="fromRank"/>.</summary>
    IReadOnlyList<BoardRow> Rows(string board, string? day, long fromRank, int count);

    /// <summary>The install's row on the board, or null when it has none.</summary>
    BoardRow? RowOf(string board, string? day, long installId);

    /// <summary>The recording of the board's first row, or null.</summary>
    byte[]? BestRecording(string board, string? day);
}
