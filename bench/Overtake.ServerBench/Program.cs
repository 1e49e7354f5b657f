using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Overtake.Server.Tests;
using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Server;

// The board under load, on loopback only and bounded: N runs recorded headless, sent at once and verified, while a
// reader asks for the endless board as fast as it answers.
//   dotnet run -c Release --project bench/Overtake.ServerBench -- [runs (200)] [frames per run (600)] [postgres connection]
//     one server in this process with one verifier thread; SQLite unless a connection string is given
//     ("postgres": a throwaway cluster, as below)
//   dotnet run -c Release --project bench/Overtake.ServerBench -- scale [runs (1000)] [frames (600)] [postgres connection]
//     two server processes that only queue and three verifier processes (the real server, started by the bench on
//     loopback ports of their own) against one PostgreSQL database: a throwaway cluster the bench makes and removes
//     (initdb in a temporary folder, socket only) unless a connection string to an empty database is given
var c = CultureInfo.InvariantCulture;
bool scale = args.Length > 0 && args[0] == "scale";
var rest = scale ? args[1..] : args;
int runs = rest.Length > 0 ? int.Parse(rest[0], c) : scale ? 1000 : 200;
int frames = rest.Length > 1 ? int.Parse(rest[1], c) : 600;
string postgres = rest.Length > 2 ? rest[2] : "";
if (runs is < 1 or > 1000 || frames is < 60 or > 36_000)
{
    Console.Error.WriteLine("usage: [scale] [runs 1-1000] [frames per run 60-36000] [postgres connection]");
    return 2;
}

bool throwaway = (scale && postgres.Length == 0) || postgres == "postgres";
var (cluster, clusterProblem) = throwaway ? await ThrowawayPostgres.Start() : ((ThrowawayPostgres?)null, (string?)null);
await using var ownCluster = cluster;
if (throwaway)
{
    if (cluster is null)
    {
        Console.Error.WriteLine($"error: {clusterProblem}; give a connection string to an empty database instead");
        return 2;
    }

    postgres = cluster.Connection;
}

var recordClock = Stopwatch.StartNew();
var recordings = new List<ReplayData>(runs);
for (int i = 0; i < runs; i++)
{
    recordings.Add(Record(1000 + i, frames));
}

Console.WriteLine(string.Create(c, $"recorded {runs} runs of {frames} frames in {recordClock.Elapsed.TotalSeconds:F1} s"));

string data = Directory.CreateTempSubdirectory("overtake-server-bench-").FullName;

// The runs are sent at once, not after their own time: the bench's ticket check is loose.
double slack = frames / 60.0 + 60;
void Configure(BoardSettings s)
{
    s.Port = 0;
    s.DataDirectory = data;
    s.Postgres = postgres;
    s.QueueCapacity = runs + 1;
    s.RequestsPerMinutePerKey = 1_000_000;
    s.RequestsPerMinutePerAddress = 1_000_000;
    s.Verifiers = 1;
    s.TicketSlackSeconds = slack;
}

var servers = new List<Microsoft.AspNetCore.Builder.WebApplication>();
var children = new List<ServerProcess>();
var addresses = new List<Uri>();
try
{
    if (scale)
    {
        for (int i = 0; i < 2; i++)
        {
            var server = ServerProcess.Start("server", postgres, data, runs + 1, slack, verifiers: 0);
            children.Add(server);
            addresses.Add(await server.Listening);
        }

        for (int i = 0; i < 3; i++)
        {
            children.Add(ServerProcess.Start("verifier", postgres, data, runs + 1, slack, verifiers: 1));
        }
    }
    else
    {
        var app = BoardServer.Build([], Configure);
        await app.StartAsync();
        servers.Add(app);
        addresses.Add(BoardServer.Address(app));
    }

    var clients = addresses.Select(a => new HttpClient { BaseAddress = a }).ToList();
    string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
    foreach (var http in clients)
    {
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
    }

    (await clients[0].PostAsJsonAsync("/v1/installs", new { key })).EnsureSuccessStatusCode();

    // The clock and the reader start with the first submission: verifiers start on the first run queued.
    var verifyClock = Stopwatch.StartNew();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var reads = new List<double>();
    using var stopReading = new CancellationTokenSource();
    var reading = Task.Run(async () =>
    {
        using var reader = new HttpClient { BaseAddress = clients[^1].BaseAddress };
        while (!stopReading.IsCancellationRequested)
        {
            var t = Stopwatch.GetTimestamp();
            (await reader.GetAsync("/v1/boards/endless?top=10")).EnsureSuccessStatusCode();
            reads.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    });

    var ids = new List<long>(runs);
    for (int i = 0; i < recordings.Count; i++)
    {
        var http = clients[i % clients.Count];
        var ticket = (await (await http.PostAsync("/v1/tickets", null)).Content.ReadFromJsonAsync<TicketResponse>())!;
        recordings[i].Ticket = ticket.Ticket;
        using var body = new ByteArrayContent(recordings[i].ToBytes());
        var answer = await http.PostAsync("/v1/runs", body);
        answer.EnsureSuccessStatusCode();
        ids.Add((await answer.Content.ReadFromJsonAsync<SubmitResponse>())!.Id);
    }

    var deadline = TimeSpan.FromMinutes(5);
    bool finished = false;
    while (!finished && verifyClock.Elapsed < deadline)
    {
        var last = (await clients[0].GetFromJsonAsync<RunResponse>($"/v1/runs/{ids[^1]}"))!;
        finished = last.Status is "ranked" or "verified" or "rejected";
        await Task.Delay(20);
    }

    // Every run, not only the last: runs are taken oldest first, but by several verifiers at once.
    int ranked = 0;
    int rejected = 0;
    string reason = "";
    for (int pass = 0; pass < 500 && verifyClock.Elapsed < deadline; pass++)
    {
        (ranked, rejected) = (0, 0);
        foreach (long id in ids)
        {
            var run = (await clients[0].GetFromJsonAsync<RunResponse>($"/v1/runs/{id}"))!;
            ranked += run.Status == "ranked" ? 1 : 0;
            if (run.Status == "rejected")
            {
                rejected++;
                reason = run.Reason;
            }
        }

        if (ranked + rejected == runs)
        {
            break;
        }

        await Task.Delay(200);
    }

    if (rejected > 0)
    {
        Console.WriteLine($"{rejected} runs rejected, e.g. {reason}");
    }

    double seconds = verifyClock.Elapsed.TotalSeconds;
    double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
    double verifierCpu = children.Where(p => p.Role == "verifier").Sum(p => p.CpuSeconds);
    double serverCpu = children.Where(p => p.Role == "server").Sum(p => p.CpuSeconds);
    await stopReading.CancelAsync();
    await reading;

    reads.Sort();
    double P(double q) => reads[Math.Clamp((int)Math.Ceiling(q * reads.Count) - 1, 0, reads.Count - 1)];
    string store = postgres.Length > 0 ? "postgres" : "sqlite";
    string once = "";
    if (scale)
    {
        // Exactly once: one board entry per run, and which verifier took each.
        await using var db = new NpgsqlConnection(postgres);
        await db.OpenAsync();
        await using var q = new NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT submission_id) FROM entries", db);
        await using var r = await q.ExecuteReaderAsync();
        await r.ReadAsync();
        long entries = r.GetInt64(0);
        long distinct = r.GetInt64(1);
        await r.CloseAsync();
        await using var w = new NpgsqlCommand("SELECT COUNT(DISTINCT worker) FROM submissions", db);
        long workers = (long)(await w.ExecuteScalarAsync())!;
        once = string.Create(c, $" entries={entries} distinct_runs={distinct} verifier_processes_used={workers} verifier_cpu_s={verifierCpu:F1} runs_per_verifier_cpu_s={ranked / Math.Max(verifierCpu, 1e-9):F2} server_processes_cpu_s={serverCpu:F1}");
    }

    Console.WriteLine(string.Create(c, $"store={store} servers={(scale ? "2 processes" : "1 in the bench")} verifiers={(scale ? "3 processes" : "1 thread")} runs={runs} frames_per_run={frames} ranked={ranked} finished={(finished ? "yes" : "no (deadline)")} verify_s={seconds:F1} runs_per_s={ranked / seconds:F2} bench_process_cpu_s={cpuSeconds:F1} board_reads={reads.Count} read_ms_p50={P(0.5):F2} read_ms_p99={P(0.99):F2}{once}"));
    return ranked == runs ? 0 : 1;
}
finally
{
    foreach (var child in children)
    {
        child.Dispose();
    }

    foreach (var app in servers)
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(data, recursive: true);
}

static ReplayData Record(int seed, int frames)
{
    var store = new MemoryProgressStore();
    store.SetInt(ProgressKeys.CurrentMode, ProgressKeys.EndlessMode);
    var host = new GameHost(new Overtake.Engine.Core.HostOptions { Store = store, Seed = seed });
    var folder = Directory.CreateTempSubdirectory("overtake-server-bench-run-").FullName;
    var service = new ReplayService(Path.Combine(folder, ReplayService.FolderName), writes: true);
    host.Services.Register(service);
    GameScenes.Register(host);
    host.Scenes.Load(RunScene.BuildIndex);
    var pilot = new Autopilot();
    for (int i = 0; i < frames; i++)
    {
        pilot.Apply(host);
        host.RunFrame(1.0 / 60);
    }

    var recorder = RunRecorder.Active(host)!;
    recorder.Finish();
    service.WaitForWrites();
    Directory.Delete(folder, recursive: true);
    return recorder.Recording!;
}

/// <summary>
/// The real board server in a process of its own (the build beside the bench's), on a loopback port the system
/// picks; its settings come through the environment, so nothing of the connection shows on a command line.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private const string Banner = "Overtake board listening on ";

    private ServerProcess(string role, Process process)
    {
        Role = role;
        _process = process;
    }

    public string Role { get; }

    /// <summary>The address the server answers on, once it says so (never, for a verifier).</summary>
    public Task<Uri> Listening => _listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public double CpuSeconds => _process.HasExited ? 0 : _process.TotalProcessorTime.TotalSeconds;

    public static ServerProcess Start(string role, string postgres, string data, int queue, double slack, int verifiers)
    {
        string folder = AppContext.BaseDirectory;
        string host = Path.Combine(folder, OperatingSystem.IsWindows() ? "Overtake.Server.exe" : "Overtake.Server");
        var info = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Overtake.Server.dll") } };
        info.ArgumentList.Add("--role");
        info.ArgumentList.Add(role);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = folder;
        var env = info.Environment;
        env["Board__Port"] = "0";
        env["Board__Postgres"] = postgres;
        env["Board__DataDirectory"] = data;
        env["Board__QueueCapacity"] = queue.ToString(CultureInfo.InvariantCulture);
        env["Board__RequestsPerMinutePerKey"] = "1000000";
        env["Board__RequestsPerMinutePerAddress"] = "1000000";
        env["Board__Verifiers"] = verifiers.ToString(CultureInfo.InvariantCulture);
        env["Board__TicketSlackSeconds"] = slack.ToString(CultureInfo.InvariantCulture);

        // A line per verified run would be the bench's own load.
        env["Logging__LogLevel__Default"] = "Warning";
        var server = new ServerProcess(role, Process.Start(info)!);
        server._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(Banner, StringComparison.Ordinal))
            {
                server._listening.TrySetResult(new Uri(line[Banner.Length..].Trim()));
            }
        };
        server._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine($"[{role} {server._process.Id}] {line}");
            }
        };
        server._process.Exited += (_, _) => server._listening.TrySetException(new InvalidOperationException($"the {role} process stopped"));
        server._process.EnableRaisingEvents = true;
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // This process's own child, by its id.
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }
}
