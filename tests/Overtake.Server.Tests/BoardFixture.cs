using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Overtake.Engine.Replay;
using Overtake.Game.Content;
using Overtake.Game.Menu;

namespace Overtake.Server.Tests;

/// <summary>The server's clock, moved by the tests.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    /// <summary>Moves the clock on to <paramref name="at"/> (never back: tickets and runs already sent keep their order).</summary>
    public void AdvanceTo(DateTimeOffset at)
    {
        var now = GetUtcNow();
        Assert.True(at >= now, $"the clock is already at {now:u}, past {at:u}");
        Advance(at - now);
    }
}

[CollectionDefinition(Name)]
public sealed class BoardCollection : ICollectionFixture<BoardFixture>
{
    public const string Name = "Board server";
}

[CollectionDefinition(Name)]
public sealed class PostgresBoardCollection : ICollectionFixture<PostgresBoardFixture>
{
    public const string Name = "Board server on PostgreSQL";
}

/// <summary>The runs every server test sends, recorded once (before any server of the process verifies).</summary>
internal sealed class TestRuns
{
    private static readonly Lazy<TestRuns> s_runs = new(() => new TestRuns(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static TestRuns All => s_runs.Value;

    public ReplayData Endless { get; } = Recordings.Record(ProgressKeys.EndlessMode, seed: 31, frames: 1200);

    public ReplayData Untouched { get; } = Recordings.Record(ProgressKeys.EndlessMode, seed: 31, frames: 1200, pilot: false);

    public ReplayData FirstLevel { get; } = Recordings.Record(ProgressKeys.LevelMode, seed: 34, frames: 1200);

    public ReplayData TinyFrames { get; } = Recordings.Record(ProgressKeys.EndlessMode, seed: 32, frames: 600, frameTime: i => i < 60 ? 1.0 / 60 : 0.001);

    /// <summary>The final race with the autopilot at the wheel: it wins in about 21 s (its nitro on a closed road).</summary>
    public ReplayData WonRace { get; } = Recordings.Record(ProgressKeys.LevelMode, seed: 2, frames: 1500, level: Levels.FinalRace);

    /// <summary>The same race with nobody at the wheel.</summary>
    public ReplayData LostRace { get; } = Recordings.Record(ProgressKeys.LevelMode, seed: 2, frames: 1500, pilot: false, level: Levels.FinalRace);

    /// <summary>The day the daily run plays, well after the clock's start (other tests move it on by a day or so).</summary>
    public const int ChallengeDay = 20270601;

    /// <summary>A run of <see cref="ChallengeDay"/>'s challenge.</summary>
    public ReplayData Daily { get; } = Recordings.Daily(ChallengeDay, frames: 900);

    public ReplayData Hitches { get; } = Recordings.Record(ProgressKeys.EndlessMode, seed: 33, frames: 600, frameTime: i => i % 60 == 59 ? 0.3 : 1.0 / 60);
}

/// <summary>
/// The real server on a loopback port with its SQLite file in a fresh folder, and the runs the tests send, recorded
/// before it starts (the game's behaviours keep per-process singletons, so a run is not recorded while one verifies).
/// </summary>
public class BoardFixture : IAsyncLifetime
{
    public const int RequestsPerMinutePerKey = 60;

    private readonly TempFolder _data = new();

    internal ManualClock Clock { get; } = new();

    /// <summary>An endless run with the autopilot at the wheel.</summary>
    public ReplayData Endless { get; private set; } = null!;

    /// <summary>The same start (seed, store, clocks) with nobody steering: the same header, other inputs.</summary>
    public ReplayData Untouched { get; private set; } = null!;

    /// <summary>Runs with frames no device gives: a thousandth of a second; a hitch every second.</summary>
    public ReplayData TinyFrames { get; private set; } = null!;

    public ReplayData Hitches { get; private set; } = null!;

    /// <summary>A run of the first career level.</summary>
    public ReplayData FirstLevel { get; private set; } = null!;

    public WebApplication App { get; private set; } = null!;

    public Uri Address { get; private set; } = null!;

    public string DataDirectory => _data.Path;

    /// <summary>Why this server could not be started here (its tests then say so and pass), or null.</summary>
    public string? Unavailable { get; protected set; }

    /// <summary>Sets up the store the server keeps its board in; null when there is none to be had.</summary>
    protected virtual Task<string?> PrepareStore(BoardSettings settings)
    {
        settings.DataDirectory = _data.Path;
        return Task.FromResult<string?>(null);
    }

    /// <summary>A store of its own, empty and migrated, beside the server's (for tests of the store alone).</summary>
    internal virtual Storage.IBoardStore NewStore()
    {
        var store = new Storage.SqliteBoardStore(System.IO.Path.Combine(_data.Path, $"{Guid.NewGuid():N}.db"));
        store.Migrate();
        return store;
    }

    public async Task InitializeAsync()
    {
        var runs = TestRuns.All;
        (Endless, Untouched, TinyFrames, Hitches, FirstLevel) = (runs.Endless, runs.Untouched, runs.TinyFrames, runs.Hitches, runs.FirstLevel);
        var settings = new BoardSettings();
        Unavailable = await PrepareStore(settings);
        if (Unavailable is not null)
        {
            return;
        }

        App = BoardServer.Build([], s =>
        {
            s.Port = 0;
            s.DataDirectory = settings.DataDirectory;
            s.Postgres = settings.Postgres;
            s.RequestsPerMinutePerKey = RequestsPerMinutePerKey;
            s.RequestsPerMinutePerAddress = 100_000;
            s.Verifiers = 2;
        }, Clock);
        await App.StartAsync();
        Address = BoardServer.Address(App);
    }

    public virtual async Task DisposeAsync()
    {
        if (Unavailable is null)
        {
            await App.StopAsync();
            await App.DisposeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _data.Dispose();
    }

    internal Player NewPlayer() => new(this);
}

/// <summary>One install talking to the server: its own random key as a bearer token.</summary>
internal sealed class Player : IDisposable
{
    private readonly ManualClock _clock;

    public Player(BoardFixture board)
        : this(board.Address, board.Clock)
    {
    }

    public Player(Uri server, ManualClock clock)
    {
        _clock = clock;
        Key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        Http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Key);
    }

    public string Key { get; }

    public HttpClient Http { get; }

    public void Dispose() => Http.Dispose();

    public async Task<Player> Register()
    {
        var r = await Http.PostAsJsonAsync("/v1/installs", new { key = Key });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return this;
    }

    public async Task<string> Ticket()
    {
        var r = await Http.PostAsync("/v1/tickets", null);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<TicketResponse>())!.Ticket;
    }

    /// <summary>A copy of <paramref name="run"/> with a fresh ticket, sent once its real seconds (and <paramref name="extra"/>) have passed on the server's clock.</summary>
    public async Task<HttpResponseMessage> SendAfterItsTime(ReplayData run, Action<ReplayData>? edit = null, double extra = 10)
    {
        var copy = Recordings.Copy(run);
        copy.Ticket = await Ticket();
        edit?.Invoke(copy);
        _clock.Advance(TimeSpan.FromSeconds(copy.FrameCount / 60.0 + extra));
        return await Send(copy.ToBytes());
    }

    public async Task<HttpResponseMessage> Send(byte[] bytes)
    {
        using var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");

        // As a client should send a file: the server's refusal of a body it will not take comes before the body.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = content };
        request.Headers.ExpectContinue = true;
        return await Http.SendAsync(request);
    }

    /// <summary>Waits for the verdict on an accepted submission.</summary>
    public async Task<RunResponse> Verdict(HttpResponseMessage accepted)
    {
        Assert.Equal(HttpStatusCode.Accepted, accepted.StatusCode);
        long id = (await accepted.Content.ReadFromJsonAsync<SubmitResponse>())!.Id;
        // Backing off, so waiting costs few requests of the key's allowance.
        int wait = 25;
        for (var waited = TimeSpan.Zero; waited < TimeSpan.FromMinutes(1); waited += TimeSpan.FromMilliseconds(wait))
        {
            var run = (await Http.GetFromJsonAsync<RunResponse>($"/v1/runs/{id}"))!;
            if (run.Status is "ranked" or "verified" or "rejected")
            {
                return run;
            }

            wait = Math.Min(1000, wait * 2);
            await Task.Delay(wait);
        }

        throw new TimeoutException($"run {id} was not verified within a minute");
    }

    public async Task<BoardResponse> Board(string board, string day = "all") =>
        (await Http.GetFromJsonAsync<BoardResponse>($"/v1/boards/{board}?day={day}&top=100"))!;

    public static async Task<string> Reason(HttpResponseMessage r) => (await r.Content.ReadFromJsonAsync<ApiError>())!.Error;
}
