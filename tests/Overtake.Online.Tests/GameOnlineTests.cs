using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Overtake.Desktop.Cli;
using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;
using Overtake.Platform.Online;
using Overtake.Server;

namespace Overtake.Online.Tests;

/// <summary>
/// The server's clock, running a thousand times faster than the wall's: a headless run plays its seconds far
/// faster than they last, and the board takes a run only if its seconds fit between its ticket and its arrival.
/// </summary>
internal sealed class FastClock : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private readonly long _started = Stopwatch.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => _start + (Stopwatch.GetElapsedTime(_started) * 1000);
}

/// <summary>
/// A game launched with online play on, against the real board server on a loopback port: a finished run reaches
/// the board; with the server down the next one waits in the outbox, and goes once the server is back; the world's
/// best endless run comes down for the ghost.
/// </summary>
public sealed class GameOnlineTests : IAsyncLifetime
{
    private readonly TempFolder _server = new();
    private readonly TempFolder _game = new();
    private readonly FastClock _clock = new();
    private int _port;
    private WebApplication? _app;

    private string Address => $"http://127.0.0.1:{_port}";

    public Task InitializeAsync()
    {
        // One port for the server and its restart, so the game's settings name it both times.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        return StartServer();
    }

    public async Task DisposeAsync()
    {
        await StopServer();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _server.Dispose();
        _game.Dispose();
    }

    // Verifiers of their own, started once no game plays in this process: a replay and a game share the game's singletons.
    private async Task StartServer()
    {
        _app = BoardServer.Build([], s =>
        {
            s.Port = _port;
            s.DataDirectory = _server.Path;
            s.Verifiers = 0;
            s.TicketLifetimeHours = 24 * 7;
        }, _clock);
        await _app.StartAsync();
    }

    private async Task StopServer()
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>A launch of the game as the launcher builds one for a data folder, the online client included.</summary>
    private sealed class Launch : IDisposable
    {
        public Launch(string dataDir)
        {
            var store = new MemoryProgressStore();
            store.SetInt(ProgressKeys.CurrentMode, ProgressKeys.EndlessMode);
            Host = new GameHost(new Engine.Core.HostOptions { Store = store, Seed = 5, RethrowErrors = true });
            PlatformServices.Create(Host, dataDir);
            Replays = ReplayLaunch.RecordInto(Host, dataDir);
            Online = OnlineLaunch.Start(Host, dataDir);
            GameScenes.Register(Host);
        }

        private string _lastTicket = "";

        public GameHost Host { get; }

        public ReplayService Replays { get; }

        public OnlineService Online { get; }

        /// <summary>An endless run with nobody at the wheel, played until the car crashes, then left; its recording as written.</summary>
        public ReplayData DriveUntilTheCrash()
        {
            Until(() => Online.TicketReady, "a ticket is ready for the run");
            Host.Scenes.Load(RunScene.BuildIndex);
            Host.RunFrame(1.0 / 60);
            Assert.True(Host.FindFirst<GameManager>() is { isGameOver: false }, "a new run has started");
            for (int frame = 0; frame < 60 * 120 && Host.FindFirst<GameManager>() is not { isGameOver: true }; frame++)
            {
                Host.RunFrame(1.0 / 60);
            }

            Assert.True(Host.FindFirst<GameManager>() is { isGameOver: true }, "the run did not end");
            Host.RunFrame(1.0 / 60);
            ReplayLaunch.FinishRecording(Host, Replays);
            var run = ReplayData.Load(Replays.PathOf(ReplayService.LastFileName)!);
            Assert.NotEqual("", run.Ticket);
            Assert.NotEqual(_lastTicket, run.Ticket);
            _lastTicket = run.Ticket;
            return run;
        }

        public void Dispose() => Online.Dispose();
    }

    private static void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting until {what}");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public async Task A_finished_run_reaches_the_board_and_one_finished_while_the_server_is_down_waits_in_the_outbox_until_it_is_back()
    {
        OnlineSettingsFile.Save(_game.Path, new OnlineSettings { Enabled = true, Address = Address, Name = "Wheelman" }, new Engine.Services.Log());
        string outbox = Path.Combine(_game.Path, OnlineFiles.OutboxFolderName);

        ReplayData first, second;
        using (var launch = new Launch(_game.Path))
        {
            first = launch.DriveUntilTheCrash();
            Until(() => launch.Online.Pending == 0 && launch.Online.TicketReady, "the run is sent and the next ticket is ready");
            Assert.Equal(OnlineState.Online, launch.Online.State);

            // The server goes away; the next run, played on a ticket it gave before, waits on disk.
            await StopServer();
            second = launch.DriveUntilTheCrash();
            Assert.Equal(1, launch.Online.Pending);
            Assert.Single(Directory.EnumerateFiles(outbox, "*.ovr"));
            Until(() => launch.Online.State == OnlineState.Offline, "the game sees the server is gone");
        }

        // The game has quit with its run unsent; the server comes back on the same store, then the game.
        Assert.Single(Directory.EnumerateFiles(outbox, "*.ovr"));
        await StartServer();
        using (var launch = new Launch(_game.Path))
        {
            Until(() => launch.Online.Pending == 0 && launch.Online.State == OnlineState.Online, "the waiting run is sent");
        }

        Assert.Empty(Directory.EnumerateFiles(outbox));

        // Both runs are replayed by the server and ranked with its own figures, which are the game's.
        using var verifier = BoardServer.BuildVerifier([], s => { s.DataDirectory = _server.Path; s.Verifiers = 1; });
        await verifier.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(Address) };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(Path.Combine(_game.Path, OnlineFiles.KeyFileName)));
            foreach (var (id, run) in new[] { (1L, first), (2L, second) })
            {
                RunResponse? verdict = null;
                Until(() => (verdict = http.GetFromJsonAsync<RunResponse>($"/v1/runs/{id}").Result) is { Status: "ranked" or "rejected" }, $"run {id} is verified");
                Assert.True(verdict!.Status == "ranked", verdict.Reason);
                Assert.Equal((OnlineBoards.Endless, run.Figure(ReplayFigures.Distance)), (verdict.Board, verdict.Value));
            }

            var board = (await http.GetFromJsonAsync<BoardResponse>("/v1/boards/endless?day=all&top=10"))!;
            var top = Assert.Single(board.Top);
            Assert.Equal(("Wheelman", Math.Max(first.Figure(ReplayFigures.Distance), second.Figure(ReplayFigures.Distance))), (top.Name, top.Value));
            Assert.Equal(top, board.Me);

            // The next launch downloads the world's best endless run for the ghost, once, into the replays folder.
            string world = Path.Combine(_game.Path, ReplayService.FolderName, OnlineFiles.WorldBestFileName);
            var best = await http.GetByteArrayAsync("/v1/boards/endless/best/recording");
            using (var launch = new Launch(_game.Path))
            {
                Until(() => File.Exists(world), "the world's best run is downloaded");
            }

            Assert.Equal(best, File.ReadAllBytes(world));
            ReplayService.CheckEndlessGhost(File.ReadAllBytes(world));
        }
        finally
        {
            await verifier.StopAsync();
        }
    }
}
