using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Server;

// The board under load, on loopback only and bounded: N runs recorded headless, sent at once, verified by the
// server's own verifier, while a reader asks for the endless board as fast as it answers.
//   dotnet run -c Release --project bench/Overtake.ServerBench -- [runs (200)] [frames per run (600)] [postgres connection]
var c = CultureInfo.InvariantCulture;
int runs = args.Length > 0 ? int.Parse(args[0], c) : 200;
int frames = args.Length > 1 ? int.Parse(args[1], c) : 600;
string postgres = args.Length > 2 ? args[2] : "";
if (runs is < 1 or > 1000 || frames is < 60 or > 36_000)
{
    Console.Error.WriteLine("usage: [runs 1-1000] [frames per run 60-36000] [postgres connection]");
    return 2;
}

var recordClock = Stopwatch.StartNew();
var recordings = new List<ReplayData>(runs);
for (int i = 0; i < runs; i++)
{
    recordings.Add(Record(1000 + i, frames));
}

Console.WriteLine(string.Create(c, $"recorded {runs} runs of {frames} frames in {recordClock.Elapsed.TotalSeconds:F1} s"));

string data = Directory.CreateTempSubdirectory("overtake-server-bench-").FullName;
await using var app = BoardServer.Build([], s =>
{
    s.Port = 0;
    s.DataDirectory = data;
    s.Postgres = postgres;
    s.QueueCapacity = runs + 1;
    s.RequestsPerMinutePerKey = 1_000_000;
    s.RequestsPerMinutePerAddress = 1_000_000;

    // The runs are sent at once, not after their own time: the bench's ticket check is loose.
    s.TicketSlackSeconds = frames / 60.0 + 60;
});
await app.StartAsync();
var address = BoardServer.Address(app);
using var http = new HttpClient { BaseAddress = address };
string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
(await http.PostAsJsonAsync("/v1/installs", new { key })).EnsureSuccessStatusCode();

// The clock and the reader start with the first submission: verifiers start on the first run queued.
var verifyClock = Stopwatch.StartNew();
var cpu = Process.GetCurrentProcess().TotalProcessorTime;
var reads = new List<double>();
using var stopReading = new CancellationTokenSource();
var reading = Task.Run(async () =>
{
    using var reader = new HttpClient { BaseAddress = address };
    while (!stopReading.IsCancellationRequested)
    {
        var t = Stopwatch.GetTimestamp();
        (await reader.GetAsync("/v1/boards/endless?top=10")).EnsureSuccessStatusCode();
        reads.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
});

var ids = new List<long>(runs);
foreach (var run in recordings)
{
    var ticket = (await (await http.PostAsync("/v1/tickets", null)).Content.ReadFromJsonAsync<TicketResponse>())!;
    run.Ticket = ticket.Ticket;
    using var body = new ByteArrayContent(run.ToBytes());
    var answer = await http.PostAsync("/v1/runs", body);
    answer.EnsureSuccessStatusCode();
    ids.Add((await answer.Content.ReadFromJsonAsync<SubmitResponse>())!.Id);
}

var deadline = TimeSpan.FromMinutes(10);
int done = 0;
while (verifyClock.Elapsed < deadline)
{
    var last = (await http.GetFromJsonAsync<RunResponse>($"/v1/runs/{ids[^1]}"))!;
    if (last.Status is "ranked" or "rejected")
    {
        done = ids.Count;
        break;
    }

    await Task.Delay(20);
}

await stopReading.CancelAsync();
await reading;
double seconds = verifyClock.Elapsed.TotalSeconds;
double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
int ranked = 0;
foreach (long id in ids)
{
    if ((await http.GetFromJsonAsync<RunResponse>($"/v1/runs/{id}"))!.Status == "ranked")
    {
        ranked++;
    }
}

reads.Sort();
double P(double q) => reads[Math.Clamp((int)Math.Ceiling(q * reads.Count) - 1, 0, reads.Count - 1)];
Console.WriteLine(string.Create(c, $"store={(postgres.Length > 0 ? "postgres" : "sqlite")} runs={runs} frames_per_run={frames} ranked={ranked} finished={(done > 0 ? "yes" : "no (deadline)")} verify_s={seconds:F1} runs_per_s={ranked / seconds:F2} cpu_s={cpuSeconds:F1} runs_per_cpu_s={ranked / Math.Max(cpuSeconds, 1e-9):F2} board_reads={reads.Count} read_ms_p50={P(0.5):F2} read_ms_p99={P(0.99):F2}"));
await app.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(data, recursive: true);
return ranked == runs ? 0 : 1;

static ReplayData Record(int seed, int frames)
{
    var store = new MemoryProgressStore();
    store.SetInt(ProgressKeys.CurrentMode, ProgressKeys.EndlessMode);
    var host = new GameHost(new HostOptions { Store = store, Seed = seed });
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
