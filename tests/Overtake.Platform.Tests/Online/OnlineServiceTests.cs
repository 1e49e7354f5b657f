using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Platform.Online;

namespace Overtake.Platform.Tests.Online;

/// <summary>A board server in memory: answers by method and path, and keeps what it was asked.</summary>
internal sealed class FakeBoard : HttpMessageHandler
{
    public ConcurrentQueue<(string Method, string Path, string? Key, byte[] Body)> Requests { get; } = new();

    /// <summary>Answers a request; the default is the real server's happy path.</summary>
    public Func<string, string, byte[], HttpResponseMessage>? Answer { get; set; }

    public int Tickets;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        byte[] body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        string path = request.RequestUri!.AbsolutePath;
        Requests.Enqueue((request.Method.Method, path, request.Headers.Authorization?.Parameter, body));
        return Answer?.Invoke(request.Method.Method, path, body) ?? Happy(request.Method.Method, path);
    }

    public HttpResponseMessage Happy(string method, string path) => (method, path) switch
    {
        ("POST", "/v1/installs") => Json(HttpStatusCode.Created, """{"install":1}"""),
        ("PUT", "/v1/me/name") => Json(HttpStatusCode.OK, """{"name":"x"}"""),
        ("POST", "/v1/tickets") => Json(HttpStatusCode.Created,
            $$"""{"ticket":"ticket-{{Interlocked.Increment(ref Tickets)}}","serverTime":"2026-12-26T12:00:00Z","expiresAt":"2026-12-27T12:00:00Z"}"""),
        ("POST", "/v1/runs") => Json(HttpStatusCode.Accepted, """{"id":1,"status":"queued"}"""),
        _ => Json(HttpStatusCode.NotFound, """{"error":"the board has no runs yet"}"""),
    };

    public static HttpResponseMessage Json(HttpStatusCode status, string json) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    public int Count(string method, string path) => Requests.Count(r => r.Method == method && r.Path == path);
}

public sealed class OnlineServiceTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly Log _log = new();
    private readonly FakeBoard _board = new();
    private readonly ConcurrentQueue<TimeSpan> _waits = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<OnlineService> _services = [];

    private static readonly OnlineSettings On = new() { Enabled = true, Address = "http://127.0.0.1:5080", Name = "Tester" };

    public void Dispose()
    {
        foreach (var s in _services)
        {
            s.Dispose();
        }

        _data.Dispose();
    }

    // Waits are recorded and pass at once; a long idle wait (until the ticket's refresh) is real, so the worker rests.
    private OnlineService Start(OnlineSettings? settings = null)
    {
        if (settings is not null)
        {
            OnlineSettingsFile.Save(_data.Path, settings, _log);
        }

        var service = new OnlineService(new OnlineServiceOptions
        {
            DataDirectory = _data.Path,
            Log = _log,
            Post = _posted.Enqueue,
            Handler = _board,
            Jitter = () => 1.0,
            WorldBestPath = _data.File("replays/world-0.ovr"),
            Delay = (wait, token) =>
            {
                if (wait > TimeSpan.FromHours(1))
                {
                    return Task.Delay(Timeout.Infinite, token);
                }

                _waits.Enqueue(wait);
                return Task.Delay(1, token);
            },
        });
        _services.Add(service);
        return service;
    }

    private static byte[] Run(string ticket, int seed = 7) => new ReplayData
    {
        RunSeed = seed, Car = 1, Mode = 0, Level = 0, Ticket = ticket,
        Start = new RunStartState(3.5, 3.25, 200, 1f, 0.01, 0.5f, 0),
        FrameCount = 300, Frames = [0x01, 0x00, 0x02, 0xFF, 0xFF, 0x80 | 40], TrackInterval = 0.1f,
        Figures = { ("Distance", 1.25), ("Ended", 1) },
        EndText = "CRASHED!!!",
    }.ToBytes();

    private static void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting until {what}");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Off_by_default_it_makes_no_key_no_outbox_and_no_request()
    {
        using var service = Start();
        service.Submit(Run("ticket-x"));
        Assert.Equal("", service.TakeTicket());
        BoardView? answer = new("x", "all", [], null, []);
        service.FetchBoard(OnlineBoards.Endless, OnlineBoards.AllTime, 10, b => answer = b);
        Until(() => !_posted.IsEmpty, "the board read is answered");
        Assert.True(_posted.TryDequeue(out var done));
        done();

        Assert.Null(answer);
        Assert.Equal((OnlineState.Off, 0), (service.State, service.Pending));
        Assert.Empty(_board.Requests);
        Assert.Equal([], Directory.EnumerateFileSystemEntries(_data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Turning_online_on_makes_the_key_once_readable_by_the_user_only_and_never_logged()
    {
        string key;
        using (var service = Start())
        {
            Assert.Equal("not a server address", service.Apply(On with { Address = "board.example" }));
            Assert.False(File.Exists(_data.File(OnlineFiles.KeyFileName)));
            Assert.Null(service.Apply(On));
            Until(() => service.TicketReady, "a ticket is ready");
            key = File.ReadAllText(_data.File(OnlineFiles.KeyFileName));
            Assert.True(InstallKey.IsKey(key));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_data.File(OnlineFiles.KeyFileName)));
            }

            // Sent as the bearer token of every request and in the registration's body, nowhere else.
            Assert.All(_board.Requests, r => Assert.Equal(key, r.Key));
            Assert.Contains(key, Encoding.UTF8.GetString(_board.Requests.First(r => r.Path == "/v1/installs").Body), StringComparison.Ordinal);
            Assert.Equal(1, _board.Count("PUT", "/v1/me/name"));
        }

        // The next launch keeps it; the settings file never holds it.
        using var again = Start();
        Until(() => again.TicketReady, "a ticket is ready after a restart");
        Assert.Equal(key, File.ReadAllText(_data.File(OnlineFiles.KeyFileName)));
        Assert.Equal(key, _board.Requests.Last().Key);
        Assert.DoesNotContain(key, File.ReadAllText(_data.File(OnlineFiles.SettingsFileName)), StringComparison.Ordinal);
        Assert.DoesNotContain(_log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Runs_left_by_an_earlier_process_are_sent_a_duplicate_counts_as_sent_and_an_expired_ticket_is_kept()
    {
        // An earlier process queued three runs (and was killed writing a fourth) while the server was away.
        var outbox = new Outbox(_data.Path);
        byte[] fresh = Run("ticket-a", 1), resent = Run("ticket-b", 2), expired = Run("ticket-c", 3);
        foreach (var run in new[] { fresh, resent, expired })
        {
            outbox.Add(run);
        }

        File.WriteAllBytes(Path.Combine(outbox.Folder, "half.ovr.tmp"), [1, 2, 3]);
        _board.Answer = (method, path, body) => (method, path) switch
        {
            ("POST", "/v1/runs") when body.SequenceEqual(resent) => FakeBoard.Json(HttpStatusCode.Conflict, """{"error":"duplicate recording: this file was sent before"}"""),
            ("POST", "/v1/runs") when body.SequenceEqual(expired) => FakeBoard.Json(HttpStatusCode.Gone, """{"error":"ticket expired"}"""),
            _ => null!,
        };

        using var service = Start(On);
        Assert.Equal(3, service.Pending);
        Assert.True(service.WaitUntilSettled(TimeSpan.FromSeconds(10)));

        Assert.Equal(3, _board.Count("POST", "/v1/runs"));
        Assert.Empty(Directory.EnumerateFiles(outbox.Folder));
        string kept = Outbox.NameOf(expired);
        Assert.Equal([kept], service.Outbox.Kept());
        Assert.Equal("410 ticket expired", File.ReadAllText(Path.Combine(outbox.KeptFolder, Path.ChangeExtension(kept, ".txt"))).Trim());
        Assert.Contains(_log.Lines, l => l.Contains("ticket expired", StringComparison.Ordinal));

        // Kept runs are never tried again, and a run without a ticket never enters the outbox.
        service.Submit(Run(""));
        service.Submit(fresh);
        Assert.True(service.WaitUntilSettled(TimeSpan.FromSeconds(10)));
        Until(() => _board.Count("POST", "/v1/runs") == 4, "the new run is sent");
        Thread.Sleep(50);
        Assert.Equal(4, _board.Count("POST", "/v1/runs"));
        Assert.Single(service.Outbox.Kept());
    }

    [Fact]
    public void While_the_server_cannot_be_reached_runs_wait_and_the_retries_back_off_to_a_cap()
    {
        int failuresLeft = 12;
        OnlineService? service = null;
        (OnlineState, string?, int)? seenWhileDown = null;
        _board.Answer = (method, path, _) =>
        {
            int left = Interlocked.Decrement(ref failuresLeft);
            if (left == 5)
            {
                seenWhileDown = (service!.State, service.Problem, service.Pending);
            }

            return left >= 0 ? throw new HttpRequestException("connection refused") : null!;
        };
        new Outbox(_data.Path).Add(Run("ticket-a"));

        service = Start(On);
        Assert.True(service.WaitUntilSettled(TimeSpan.FromSeconds(10)));

        Assert.Equal((OnlineState.Offline, "server not reachable", 1), seenWhileDown);
        var waits = _waits.Take(12).Select(w => w.TotalSeconds).ToArray();
        Assert.Equal([2, 4, 8, 16, 32, 64, 128, 240, 240, 240, 240, 240], waits);
        Assert.Equal((OnlineState.Online, null, 0), (service.State, service.Problem, service.Pending));
        Assert.Equal(1, _board.Count("POST", "/v1/runs"));
    }

    [Fact]
    public void A_busy_server_is_asked_again_after_its_retry_after_and_a_taken_name_is_said()
    {
        int busy = 1;
        _board.Answer = (method, path, _) => (method, path) switch
        {
            ("PUT", "/v1/me/name") => FakeBoard.Json(HttpStatusCode.Conflict, """{"error":"that name is taken"}"""),
            ("POST", "/v1/runs") when Interlocked.Decrement(ref busy) >= 0 => Busy(),
            _ => null!,
        };
        new Outbox(_data.Path).Add(Run("ticket-a"));

        using var service = Start(On);
        Assert.True(service.WaitUntilSettled(TimeSpan.FromSeconds(10)));
        Assert.Contains(TimeSpan.FromSeconds(90), _waits);
        Assert.Equal(2, _board.Count("POST", "/v1/runs"));
        Assert.Equal("name taken", service.Problem);

        static HttpResponseMessage Busy()
        {
            var r = FakeBoard.Json(HttpStatusCode.ServiceUnavailable, """{"error":"the verification queue is full; try again later"}""");
            r.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(90));
            return r;
        }
    }

    [Fact]
    public void Each_ticket_is_given_out_once_and_the_next_is_fetched_behind_it()
    {
        using var service = Start(On);
        Until(() => service.TicketReady, "a ticket is ready");
        string first = service.TakeTicket(), second = service.TakeTicket();
        Assert.Equal("ticket-1", first);
        Assert.Contains(second, new[] { "", "ticket-2" });
        Until(() => service.TicketReady, "the next ticket is ready");
        Assert.DoesNotContain(service.TakeTicket(), new[] { "", first, second });
    }

    [Fact]
    public void A_board_is_read_in_the_background_and_answered_on_the_frame_thread_or_null_when_it_cannot_be()
    {
        _board.Answer = (method, path, _) => path == "/v1/boards/endless"
            ? FakeBoard.Json(HttpStatusCode.OK, """
                {"board":"endless","day":null,"top":[{"rank":1,"name":"Ace","value":9.5,"run":4},{"rank":2,"name":null,"value":7,"run":8}],
                 "me":{"rank":2,"name":null,"value":7,"run":8},"around":[{"rank":1,"name":"Ace","value":9.5,"run":4},{"rank":2,"name":null,"value":7,"run":8}]}
                """)
            : path == "/v1/boards/daily" ? throw new HttpRequestException("refused") : null!;
        using var service = Start(On);
        var answers = new List<BoardView?>();
        service.FetchBoard(OnlineBoards.Endless, OnlineBoards.AllTime, 10, answers.Add);
        service.FetchBoard(OnlineBoards.Daily, OnlineBoards.Today, 10, answers.Add);
        Until(() => _posted.Count == 2, "both reads are answered");
        Assert.Empty(answers);
        while (_posted.TryDequeue(out var done))
        {
            done();
        }

        var view = Assert.Single(answers, a => a is not null)!;
        Assert.Contains(null, answers);
        Assert.Equal(("endless", "all", 2), (view.Board, view.Day, view.Top.Count));
        Assert.Equal(new BoardEntry(1, "Ace", 9.5, false), view.Top[0]);
        Assert.Equal(new BoardEntry(2, "", 7, true), view.Me);
        Assert.Contains(_board.Requests, r => r.Path == "/v1/boards/endless");
    }

    [Theory]
    [InlineData("{\"enabled\":true,\"address\":\"http://board.example\",\"name\":\"Tester\"}")]
    [InlineData("{\"enabled\":true,")]
    [InlineData("null")]
    public void Settings_that_cannot_be_used_leave_online_off_with_a_log_line(string json)
    {
        File.WriteAllText(_data.File(OnlineFiles.SettingsFileName), json);
        var settings = OnlineSettingsFile.Load(_data.Path, _log);
        Assert.False(settings.Enabled);
        Assert.Contains(_log.Lines, l => l.Contains(OnlineFiles.SettingsFileName, StringComparison.Ordinal));
    }
}

public sealed class OutboxTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_full_outbox_lets_the_oldest_kept_runs_go_first_then_the_oldest_waiting_and_the_same_run_is_queued_once()
    {
        var outbox = new Outbox(_data.Path, capacity: 3);
        var time = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        string Add(byte b)
        {
            string name = outbox.Add(new byte[] { b });
            time = time.AddMinutes(1);
            File.SetLastWriteTimeUtc(Path.Combine(outbox.Folder, name), time);
            return name;
        }

        string keptOld = Add(1), keptNew = Add(2), waiting = Add(3);
        outbox.Keep(keptOld, "410 ticket expired");
        File.SetLastWriteTimeUtc(Path.Combine(outbox.KeptFolder, keptOld), time.AddHours(-2));
        outbox.Keep(keptNew, "400 the recording is damaged");
        File.SetLastWriteTimeUtc(Path.Combine(outbox.KeptFolder, keptNew), time.AddHours(-1));
        Assert.Equal(waiting, outbox.Add(new byte[] { 3 }));
        Assert.Equal(1, outbox.Pending);

        string fourth = Add(4);
        Assert.Equal([keptNew], outbox.Kept());
        Assert.False(File.Exists(Path.Combine(outbox.KeptFolder, Path.ChangeExtension(keptOld, ".txt"))));

        string fifth = Add(5), sixth = Add(6);
        Assert.Empty(outbox.Kept());
        Assert.Equal([fourth, fifth, sixth], outbox.Waiting());
        Assert.DoesNotContain(waiting, outbox.Waiting());
        Assert.Equal(3, outbox.Pending);
    }
}
