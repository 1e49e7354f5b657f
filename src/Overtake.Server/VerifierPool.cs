using System.Globalization;
using OnlineBoards = Overtake.Platform.Online.OnlineBoards;
using Overtake.Server.Storage;
using Overtake.Verify;

namespace Overtake.Server;

/// <summary>
/// Verifier threads: each takes the oldest queued run from the store, replays it with the game's code, and ranks
/// the replay's figures or refuses the run with the reason. A submission wakes them; they also look every second,
/// so a run queued by another process is not left waiting.
/// </summary>
public sealed class VerifierPool : IHostedService, IDisposable
{
    private readonly IBoardStore _store;
    private readonly BoardSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger<VerifierPool> _log;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = new();

    public VerifierPool(IBoardStore store, BoardSettings settings, TimeProvider time, ILogger<VerifierPool> log)
    {
        _store = store;
        _settings = settings;
        _time = time;
        _log = log;
    }

    /// <summary>Runs verified or refused since the start (tests, the log).</summary>
    public int Finished => Volatile.Read(ref _finished);

    private int _finished;

    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private long _lastSweep;

    public void Wake() => _wake.Release();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (_settings.Verifiers == 0)
        {
            // Verifier processes replay this server's runs; what they leave half done is theirs to put back.
            return Task.CompletedTask;
        }

        // The only verifier of its store, a starting server owns every half-verified run; sharing it, only stale ones.
        bool alone = !_store.Shared && !_settings.VerifierRole;
        Requeue(alone ? long.MaxValue : StaleBefore());

        _lastSweep = _time.GetTimestamp();
        for (int i = 0; i < _settings.Verifiers; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"verifier-{i}" };
            _threads.Add(thread);
            thread.Start($"{Environment.MachineName}/{Environment.ProcessId}/{i}");
        }

        return Task.CompletedTask;
    }

    /// <summary>Runs taken longer ago than any replay may last were left by a verifier that stopped.</summary>
    private long StaleBefore() => _time.GetUtcNow().ToUnixTimeMilliseconds() - (long)((_settings.VerifySecondsBudget + 60) * 1000);

    private void Requeue(long claimedBefore)
    {
        int requeued = _store.RequeueUnfinished(claimedBefore);
        if (requeued > 0)
        {
            _log.LogInformation("{Count} runs left half-verified go back in the queue", requeued);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        if (_threads.Count > 0)
        {
            _wake.Release(_threads.Count);
        }

        foreach (var t in _threads)
        {
            t.Join(TimeSpan.FromSeconds(10));
        }

        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _stop.Dispose();
        _wake.Dispose();
    }

    private void Work(object? worker)
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            VerifyJob? job;
            try
            {
                job = _store.ClaimNext((string)worker!, _time.GetUtcNow().ToUnixTimeMilliseconds());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError(e, "Taking a run from the queue failed");
                job = null;
            }

            if (job is null)
            {
                // Idle: now and then, put back what a verifier that stopped (another process) left half done.
                long now = _time.GetTimestamp();
                long last = Interlocked.Read(ref _lastSweep);
                if (_time.GetElapsedTime(last, now) > SweepEvery && Interlocked.CompareExchange(ref _lastSweep, now, last) == last)
                {
                    try
                    {
                        Requeue(StaleBefore());
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        _log.LogError(e, "Putting back stale runs failed");
                    }
                }

                try
                {
                    _wake.Wait(TimeSpan.FromSeconds(1), token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            try
            {
                Judge(job, token);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The store failed, not the run: the run stays half-verified and goes back in the queue at the next start.
                _log.LogError(e, "Recording the verdict on run {Id} failed", job.Id);
            }

            Interlocked.Increment(ref _finished);
        }
    }

    private void Judge(VerifyJob job, CancellationToken token)
    {
        var v = RunVerifier.Verify(job.Recording, _settings.Limits(), token);
        if (token.IsCancellationRequested && !v.Verified)
        {
            return;
        }

        if (!v.Verified)
        {
            _store.Reject(job.Id, v.Reason);
            _log.LogInformation("Run {Id} refused: {Reason}", job.Id, v.Reason);
            return;
        }

        // A run's real seconds must fit between its ticket and its submission: a slowed or an old run does not.
        double window = (job.ReceivedAt - job.TicketIssuedAt) / 1000.0;
        if (v.RealSeconds > window + _settings.TicketSlackSeconds)
        {
            _store.Reject(job.Id, string.Create(CultureInfo.InvariantCulture, $"the run's {v.RealSeconds:F1} s of play do not fit in the {window:F1} s between its ticket and its submission"));
            return;
        }

        var issued = DateTimeOffset.FromUnixTimeMilliseconds(job.TicketIssuedAt);
        if (v.Data!.ChallengeDay != 0 && Boards.DailyProblem(v.Data, issued, v.RealSeconds, _settings.TicketSlackSeconds) is { } notToday)
        {
            _store.Reject(job.Id, notToday);
            return;
        }

        if (Boards.Place(v, DateTimeOffset.FromUnixTimeMilliseconds(job.ReceivedAt), out string reason) is not { } place)
        {
            _store.Reject(job.Id, reason);
            return;
        }

        var now = _time.GetUtcNow();
        double sortKey = OnlineBoards.LowerIsBetter(place.Board) ? -place.Value : place.Value;
        if (!_store.Rank(job.Id, new BoardEntry(place.Board, place.Day, place.Value, sortKey, now.ToUnixTimeMilliseconds()), Boards.AlreadyPlayed))
        {
            _log.LogInformation("Run {Id} verified with {Value}, not placed: {Reason}", job.Id, place.Value, Boards.AlreadyPlayed);
            return;
        }

        _log.LogInformation("Run {Id} ranked on {Board} with {Value}", job.Id, place.Board, place.Value);
    }
}
