/*
 * Answers the online board's HTTP requests by turning each one into calls on IBoardStore and
 * shaping the result as JSON or a file. Map ties the routes to static handlers that keep no state
 * between requests; store, clock, settings and verifier pool come from the services
 * BoardServer.Build registers. A client registers a key, takes a ticket, submits a recording that
 * names the ticket, then polls the run's state while verification happens outside the request.
 * Handlers that act for an install resolve it through InstallOf first, while boards, recordings
 * and challenges can be read without a key. Refusals are returned as values built by Error, not
 * thrown.
 */
using System.Globalization;
using Overtake.Game.Gameplay;
using Overtake.Platform.Online;
using Overtake.Server.Storage;
using Overtake.Verify;

namespace Overtake.Server;

/// <summary>
/// Key is nullable because a body such as {} leaves it unset; Register checks it before use.
/// </summary>
public sealed record RegisterRequest(string? Key);

public sealed record RegisterResponse(long Install);

/// <summary>
/// Name may be null when the body omits it, so SetName passes it through Identity.NameProblem
/// before storing it.
/// </summary>
public sealed record NameRequest(string? Name);

public sealed record NameResponse(string Name);

/// <summary>
/// ServerTime lets a client with a wrong clock work out the time left as ExpiresAt minus
/// ServerTime.
/// </summary>
public sealed record TicketResponse(string Ticket, DateTimeOffset ServerTime, DateTimeOffset ExpiresAt);

public sealed record SubmitResponse(long Id, string Status);

/// <summary>
/// Board and Value are null when the stored submission has none.
/// </summary>
public sealed record RunResponse(long Id, string Status, string Reason, string? Board, double? Value);

/// <summary>
/// Name is null when the stored name is empty; Row makes that conversion. Run is the submission's
/// id.
/// </summary>
public sealed record BoardRowResponse(long Rank, string? Name, double Value, long Run);

/// <summary>A day's challenge: the same seed, car and mode for everyone that UTC day (the game works it out offline too).</summary>
public sealed record ChallengeResponse(string Day, int Mode, int Car, int Seed, string Board);

/// <summary>
/// Day is null for an all-time board. Me is null and Around empty when the request carries no known
/// key or its install has no row on this board and day.
/// </summary>
public sealed record BoardResponse(string Board, string? Day, IReadOnlyList<BoardRowResponse> Top, BoardRowResponse? Me, IReadOnlyList<BoardRowResponse> Around);

/// <summary>
/// The version 1 protocol: JSON in and out (a recording is the body of a submission and of a best-run download),
/// the install's key as a bearer token. Every answer that refuses says why in <see cref="ApiError"/>.
/// </summary>
public static class Api
{
    /// <summary>Rows either side of the install's own in "around me".</summary>
    public const int AroundRows = 2;

    /// <summary>
    /// Handler parameters are bound by name and type: board and id from the route, day and top from
    /// the query string, the rest from the request context and services. Renaming a parameter
    /// therefore changes the protocol. The long constraint on the run id means text such as
    /// /runs/abc matches no route and never reaches RunState.
    /// </summary>
    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/installs", Register);
        v1.MapPut("/me/name", SetName);
        v1.MapPost("/tickets", Ticket);
        v1.MapPost("/runs", Submit);
        v1.MapGet("/runs/{id:long}", RunState);
        v1.MapGet("/boards", () => Results.Json(Boards.All));
        v1.MapGet("/boards/{board}", Board);
        v1.MapGet("/boards/{board}/best/recording", BestRecording);
        v1.MapGet("/challenge", Challenge);
    }

    /// <summary>
    /// Only builds the result; nothing is sent until a handler returns it, so one can be prepared
    /// early and dropped.
    /// </summary>
    private static IResult Error(int status, string reason) => Results.Json(new ApiError(reason), statusCode: status);

    /// <summary>The bearer token of the request, if it has one of a key's form.</summary>
    internal static string? KeyOf(HttpContext context)
    {
        // A missing header converts to a null string rather than an empty one, which the next test
        // relies on.
        string? header = context.Request.Headers.Authorization;
        const string Scheme = "Bearer ";
        if (header is null || !header.StartsWith(Scheme, StringComparison.Ordinal))
        {
            return null;
        }

        // Spaces around the token are dropped before the form check. A key that passes is only
        // well formed; whether it is registered is for InstallOf to find out. BoardServer.Limit
        // also calls this method to count requests per key.
        string key = header[Scheme.Length..].Trim();
        return Identity.IsKey(key) ? key : null;
    }

    /// <summary>
    /// Looks the key up by its hash, the same form Register hands to the store. Null covers both a
    /// missing or malformed key and one the store does not know, so callers give a single answer
    /// for all of them.
    /// </summary>
    private static long? InstallOf(HttpContext context, IBoardStore store) =>
        KeyOf(context) is { } key ? store.FindInstall(Identity.HashKey(key)) : null;

    private static IResult Unknown() => Error(StatusCodes.Status401Unauthorized, "register the install first and send its key as a bearer token");

    /// <summary>
    /// Turns an unreadable body into null so that callers answer 400 instead of failing. Malformed
    /// JSON, a content type that is not JSON and a request the server rejects while reading all end
    /// here, and the JSON literal null gives the same result. A cancelled request is not caught and
    /// ends the handler.
    /// </summary>
    private static async Task<T?> ReadJson<T>(HttpContext context)
        where T : class
    {
        try
        {
            return await context.Request.ReadFromJsonAsync<T>(context.RequestAborted);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// Needs no bearer token, since the key arrives in the body and is not known yet. The store
    /// receives its hash and the time in Unix milliseconds.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, IBoardStore store, TimeProvider time)
    {
        var request = await ReadJson<RegisterRequest>(context);
        if (request is null || !Identity.IsKey(request.Key))
        {
            return Error(StatusCodes.Status400BadRequest, $"the key is {Identity.MinKeyLength} to {Identity.MaxKeyLength} characters of letters, digits, '-' and '_'");
        }

        long id = store.RegisterInstall(Identity.HashKey(request.Key!), time.GetUtcNow().ToUnixTimeMilliseconds());
        return Results.Json(new RegisterResponse(id), statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// The install is resolved before the body is read, so an unknown caller gets 401 whatever was
    /// sent. The store decides whether the name is free and returns false when it is not, which
    /// becomes the 409.
    /// </summary>
    private static async Task<IResult> SetName(HttpContext context, IBoardStore store)
    {
        if (InstallOf(context, store) is not { } install)
        {
            return Unknown();
        }

        var request = await ReadJson<NameRequest>(context);
        if (request is null)
        {
            return Error(StatusCodes.Status400BadRequest, "send {\"name\": \"...\"}");
        }

        if (Identity.NameProblem(request.Name) is { } problem)
        {
            return Error(StatusCodes.Status400BadRequest, problem);
        }

        return store.SetName(install, request.Name!)
            ? Results.Json(new NameResponse(request.Name!))
            : Error(StatusCodes.Status409Conflict, "that name is taken");
    }

    private static IResult Ticket(HttpContext context, IBoardStore store, TimeProvider time, BoardSettings settings)
    {
        if (InstallOf(context, store) is not { } install)
        {
            return Unknown();
        }

        // One reading of the clock serves both the stored issue time and the promised expiry.
        // Submit passes the same lifetime setting to the store, so the two stay in step: with 1.5
        // hours, a ticket issued at 12:00 is announced as expiring at 13:30.
        var now = time.GetUtcNow();
        string nonce = Identity.NewNonce();
        store.AddTicket(nonce, install, now.ToUnixTimeMilliseconds());
        return Results.Json(new TicketResponse(nonce, now, now.AddHours(settings.TicketLifetimeHours)), statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// Checks run from cheap to costly: caller, declared length, actual length, recording header,
    /// ticket, and only then the store. The answer is 202 because the run is queued, not yet
    /// verified; RunState reports what becomes of it.
    /// </summary>
    private static async Task<IResult> Submit(HttpContext context, IBoardStore store, TimeProvider time, BoardSettings settings, VerifierPool verifiers)
    {
        if (InstallOf(context, store) is not { } install)
        {
            return Unknown();
        }

        var tooLarge = Error(StatusCodes.Status413PayloadTooLarge, $"a recording is at most {settings.MaxBodyBytes} bytes");
        // ContentLength is null for a chunked body, and comparing null gives false, so such a
        // request passes here and is measured while or after it is read.
        if (context.Request.ContentLength > settings.MaxBodyBytes)
        {
            return tooLarge;
        }

        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
            // The bytes are kept whole because they are hashed, parsed and stored as one unit.
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel enforces the limit Build sets by throwing in the middle of the copy; this
            // gives the client the same answer as the other size checks. Other bad requests are
            // not caught here.
            return tooLarge;
        }

        // Holds the limit even under a host that does not enforce one while reading.
        if (body.Length > settings.MaxBodyBytes)
        {
            return tooLarge;
        }

        Engine.Replay.ReplayData header;
        try
        {
            // The header only, the frames left packed: what is wrong with the file is said before it is queued.
            header = RunVerifier.ReadHeader(body, settings.Limits());
        }
        catch (InvalidDataException e)
        {
            return Error(StatusCodes.Status400BadRequest, e.Message);
        }

        // The ticket is read from the recording itself, not from a header or query value, so it is
        // covered by the hash of the body.
        if (header.Ticket.Length == 0)
        {
            return Error(StatusCodes.Status400BadRequest, "the run has no ticket: a run played offline is kept locally but never reaches a board");
        }

        // The lifetime goes from hours to milliseconds to match the Unix times stored with
        // tickets: 24 hours become 86,400,000. The cast drops any fraction of a millisecond.
        var result = store.Submit(
            new NewSubmission(install, Identity.HashRecording(body), body, header.Ticket, time.GetUtcNow().ToUnixTimeMilliseconds()),
            (long)(settings.TicketLifetimeHours * 3600 * 1000),
            settings.QueueCapacity);
        switch (result.Outcome)
        {
            case SubmitOutcome.Queued:
                // Wakes the verifiers only after the store has accepted the run, so that there is
                // something for them to find.
                verifiers.Wake();
                return Results.Json(new SubmitResponse(result.Id, RunStatus.Queued), statusCode: StatusCodes.Status202Accepted);
            case SubmitOutcome.Duplicate:
                return Error(StatusCodes.Status409Conflict, "duplicate recording: this file was sent before");
            case SubmitOutcome.TicketUsed:
                return Error(StatusCodes.Status409Conflict, "ticket used: another run was sent with it");
            case SubmitOutcome.TicketExpired:
                return Error(StatusCodes.Status410Gone, "ticket expired");
            case SubmitOutcome.UnknownTicket:
                return Error(StatusCodes.Status403Forbidden, "the ticket was not issued to this install");
            // Any outcome not named above is answered as a full queue, so a new SubmitOutcome
            // needs its own case. Retry-After is in seconds.
            default:
                context.Response.Headers.RetryAfter = "30";
                return Error(StatusCodes.Status503ServiceUnavailable, "the verification queue is full; try again later");
        }
    }

    private static IResult RunState(long id, HttpContext context, IBoardStore store)
    {
        if (InstallOf(context, store) is not { } install)
        {
            return Unknown();
        }

        // Another install's runs are not this one's business: the same answer as for no run at all.
        if (store.Submission(id) is not { } run || run.InstallId != install)
        {
            return Error(StatusCodes.Status404NotFound, "no such run");
        }

        return Results.Json(new RunResponse(run.Id, run.Status, run.Reason, run.Board, run.Value));
    }

    /// <summary>Null for all time, the day for "yyyy-MM-dd" or "today" (UTC); false when the text is neither.</summary>
    private static bool TryDay(string? text, TimeProvider time, out string? day)
    {
        day = null;
        if (string.IsNullOrEmpty(text) || text == "all")
        {
            return true;
        }

        if (text == "today")
        {
            // The invariant culture keeps the Gregorian year; a culture with another calendar
            // could write a different one and miss the stored day.
            day = time.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            return true;
        }

        // Exact parsing also rejects dates that do not exist, so 2023-02-30 returns false and
        // becomes a 400 in DayProblem.
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            day = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            return true;
        }

        return false;
    }

    /// <summary>The day a board is read for, or the refusal. One challenge a day: the daily board is read a day at a time (today's when none is named).</summary>
    private static IResult? DayProblem(string board, ref string? day, TimeProvider time, out string? onDay)
    {
        // A null onDay together with a null result means all time, so callers must test the result
        // before using onDay. Changing day by ref affects only the calling handler's parameter.
        onDay = null;
        if (board == OnlineBoards.Daily)
        {
            if (string.IsNullOrEmpty(day))
            {
                day = OnlineBoards.Today;
            }

            if (day == OnlineBoards.AllTime)
            {
                return Error(StatusCodes.Status400BadRequest, "the daily board is read by day: today or yyyy-MM-dd");
            }
        }

        return TryDay(day, time, out onDay) ? null : Error(StatusCodes.Status400BadRequest, "day is all, today or yyyy-MM-dd");
    }

    private static BoardRowResponse Row(BoardRow r) => new(r.Rank, r.Name.Length == 0 ? null : r.Name, r.Value, r.SubmissionId);

    /// <summary>
    /// A missing or unknown key is no error here: the top rows are still returned, without the
    /// caller's own.
    /// </summary>
    private static IResult Board(string board, string? day, int? top, HttpContext context, IBoardStore store, TimeProvider time, BoardSettings settings)
    {
        if (!Boards.Exists(board))
        {
            return Error(StatusCodes.Status404NotFound, "no such board");
        }

        if (DayProblem(board, ref day, time, out string? onDay) is { } problem)
        {
            return problem;
        }

        // Ten rows when top is absent, never fewer than 1 nor more than MaxTop: top=0 gives 1.
        int count = Math.Clamp(top ?? 10, 1, settings.MaxTop);
        var rows = store.Rows(board, onDay, 1, count).Select(Row).ToList();
        BoardRowResponse? me = null;
        var around = new List<BoardRowResponse>();
        if (InstallOf(context, store) is { } install && store.RowOf(board, onDay, install) is { } mine)
        {
            me = Row(mine);
            // Starts two ranks above the caller's and asks for five rows, the caller's included:
            // rank 10 gives 8 to 12. Near the top the start stops at 1 but the count stays, so
            // rank 1 gives 1 to 5.
            around.AddRange(store.Rows(board, onDay, Math.Max(1, mine.Rank - AroundRows), (2 * AroundRows) + 1).Select(Row));
        }

        return Results.Json(new BoardResponse(board, onDay, rows, me, around));
    }

    /// <summary>The challenge of today (UTC, by the server's clock) or of <paramref name="day"/> (yyyy-MM-dd).</summary>
    private static IResult Challenge(string? day, TimeProvider time)
    {
        // Stays today when day is empty or names today, because the condition then stops before
        // TryParseExact can overwrite it.
        var date = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        if (!string.IsNullOrEmpty(day) && day != OnlineBoards.Today
            && !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            return Error(StatusCodes.Status400BadRequest, "day is today or yyyy-MM-dd");
        }

        int stamp = Boards.DayStamp(date);
        // A well-formed date may still lie outside the range a replay can carry, so the stamp is
        // checked before a challenge is derived from it.
        if (!Engine.Replay.ReplayData.IsDay(stamp))
        {
            return Error(StatusCodes.Status400BadRequest, "there are challenges from 2000-01-01 on");
        }

        var challenge = DailyChallenge.For(stamp);
        return Results.Json(new ChallengeResponse(date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), challenge.Mode, challenge.Car, challenge.Seed, OnlineBoards.Daily));
    }

    /// <summary>
    /// Follows the same board and day checks as Board, so both read the same day for the same
    /// query. The board name is known to exist by the time it becomes the download's file name.
    /// </summary>
    private static IResult BestRecording(string board, string? day, IBoardStore store, TimeProvider time)
    {
        if (!Boards.Exists(board))
        {
            return Error(StatusCodes.Status404NotFound, "no such board");
        }

        if (DayProblem(board, ref day, time, out string? onDay) is { } problem)
        {
            return problem;
        }

        return store.BestRecording(board, onDay) is { } bytes
            ? Results.File(bytes, "application/octet-stream", $"{board}.ovr")
            : Error(StatusCodes.Status404NotFound, "the board has no runs yet");
    }
}
