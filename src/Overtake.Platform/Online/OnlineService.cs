using System.Globalization;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;

namespace Overtake.Platform.Online;

/// <summary>What an <see cref="OnlineService"/> needs from its launch.</summary>
public sealed class OnlineServiceOptions
{
    /// <summary>The data folder: online.json, online.key and the outbox live there.</summary>
    public required string DataDirectory { get; init; }

    public required Log Log { get; init; }

    /// <summary>Runs an answer on the frame thread (the host's dispatcher).</summary>
    public required Action<Action> Post { get; init; }

    /// <summary>Where the world's best endless run is cached for the ghost; null: it is not downloaded.</summary>
    public string? WorldBestPath { get; init; }

    /// <summary>The ghost's checks of a downloaded run (throws <see cref="InvalidDataException"/> for one it would not drive).</summary>
    public Action<byte[]>? CheckWorldBest { get; init; }

    /// <summary>The most bytes of a downloaded run (the ghost's own ceiling).</summary>
    public int WorldBestMaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Tests: the HTTP stack, the clock, the waits and the jitter.</summary>
    public HttpMessageHandler? Handler { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public Func<TimeSpan, CancellationToken, Task>? Delay { get; init; }

    /// <summary>A number in [0, 1) for the back-off's jitter.</summary>
    public Func<double>? Jitter { get; init; }

    public int OutboxCapacity { get; init; } = Outbox.DefaultCapacity;
}

/// <summary>
/// The game's client of the online board. All network work runs on one background worker: it registers the
/// install, sends the name, keeps a ticket ready for the next run, downloads the world's best endless run once a
/// launch and sends the outbox, oldest first, backing off while the server cannot be reached. Nothing here waits
/// on the network on the caller's thread; board reads come back through the frame thread's dispatcher.
/// </summary>
public sealed class OnlineService : IOnlineBoard, IDisposable
{
    /// <summary>How long a board read may take before it is shown as offline.</summary>
    public static readonly TimeSpan BoardTimeout = TimeSpan.FromSeconds(3);

    public static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan MaxBackOff = TimeSpan.FromMinutes(4);

    /// <summary>The longest a server's Retry-After is honoured for.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(10);

    private readonly OnlineServiceOptions _options;
    private readonly Log _log;
    private readonly Outbox _outbox;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private readonly Func<double> _jitter;
    private readonly Signal _settingsChanged = new();
    private readonly Signal _workArrived = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Task _worker;

    private OnlineSettings _settings;
    private volatile string? _key;
    private volatile int _state;
    private volatile string? _problem;

    // A refused name stays said until the player picks another, whatever else goes well meanwhile.
    private volatile string? _nameProblem;

    // Under the gate: the client of the current address and key, and the ticket waiting for the next run.
    private OnlineClient? _client;
    private (string Address, string Key) _clientFor;
    private (string Ticket, DateTimeOffset UsableUntil, DateTimeOffset RefreshAt)? _ticket;

    // The worker's own.
    private bool _registered;
    private string? _nameSent;
    private bool _worldBestDone;

    public OnlineService(OnlineServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _log = options.Log;
        _outbox = new Outbox(options.DataDirectory, options.OutboxCapacity);
        _delay = options.Delay ?? ((d, token) => Task.Delay(d, options.Clock, token));
        _jitter = options.Jitter ?? Random.Shared.NextDouble;
        _settings = OnlineSettingsFile.Load(options.DataDirectory, _log);
        if (_settings.Enabled)
        {
            // Made when online play was turned on; one lost since is made again (the server sees a new install).
            _key = InstallKey.Load(options.DataDirectory) ?? MakeKey();
        }

        _state = (int)(_settings.Enabled && _key is not null ? OnlineState.Connecting : OnlineState.Off);

        // Before any run can be put in: a half-written file is a killed process's, never one being written now.
        _outbox.RemoveLeftovers();
        _worker = Task.Run(Work);
    }

    public OnlineSettings Settings => Volatile.Read(ref _settings);

    public OnlineState State => (OnlineState)_state;

    public string? Problem => _problem ?? _nameProblem;

    public int Pending => _outbox.Pending;

    /// <summary>The outbox (tests, the log).</summary>
    public Outbox Outbox => _outbox;

    /// <summary>Whether a ticket is waiting for the next run.</summary>
    public bool TicketReady
    {
        get
        {
            lock (_gate)
            {
                return _ticket is { } t && _options.Clock.GetUtcNow() < t.UsableUntil;
            }
        }
    }

    public string? Apply(OnlineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem)
        {
            return problem;
        }

        if (settings.Enabled && _key is null)
        {
            _key = MakeKey();
            if (_key is null)
            {
                return "the install's key could not be written";
            }
        }

        var old = Settings;
        OnlineSettingsFile.Save(_options.DataDirectory, settings, _log);
        Volatile.Write(ref _settings, settings);
        if (old.Address != settings.Address || !settings.Enabled)
        {
            lock (_gate)
            {
                _ticket = null;
            }
        }

        if (!settings.Enabled)
        {
            _problem = null;
        }

        if (!settings.Enabled || old.Name != settings.Name)
        {
            _nameProblem = null;
        }

        _state = (int)(settings.Enabled ? OnlineState.Connecting : OnlineState.Off);
        _settingsChanged.Set();
        return null;
    }

    public string TakeTicket()
    {
        if (!Settings.Enabled)
        {
            return "";
        }

        string ticket = "";
        lock (_gate)
        {
            if (_ticket is { } t && _options.Clock.GetUtcNow() < t.UsableUntil)
            {
                ticket = t.Ticket;
            }

            _ticket = null;
        }

        _workArrived.Set();
        return ticket;
    }

    public void Submit(ReadOnlyMemory<byte> recording)
    {
        if (!Settings.Enabled)
        {
            return;
        }

        string ticket;
        try
        {
            ticket = ReplayData.FromBytes(recording.Span, withFrames: false).Ticket;
        }
        catch (InvalidDataException e)
        {
            _log.Warning($"Online: a finished run's recording is not sent ({e.Message}).");
            return;
        }

        if (ticket.Length == 0)
        {
            // Played without a ticket (offline at its start): kept locally, never on a board.
            return;
        }

        try
        {
            string name = _outbox.Add(recording.Span);
            _log.Debug($"Online: run {Short(name)} is in the outbox.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Online: a finished run could not be put in the outbox ({e.Message}); it is not sent.");
            return;
        }

        _workArrived.Set();
    }

    public void FetchBoard(string board, string day, int top, Action<BoardView?> done)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(day);
        ArgumentNullException.ThrowIfNull(done);
        var settings = Settings;
        if (!settings.Enabled || _key is null)
        {
            _options.Post(() => done(null));
            return;
        }

        _ = Task.Run(async () =>
        {
            BoardView? view = null;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(BoardTimeout);
                var (answer, read) = await ClientFor(settings).Board(board, day, top, timeout.Token).ConfigureAwait(false);
                view = read is null ? null : ToView(read);
                if (answer.Outcome == Outcome.Retry)
                {
                    _problem = answer.Reason;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or HttpRequestException)
            {
                view = null;
            }

            _options.Post(() => done(view));
        });
    }

    /// <summary>Stops the worker (a send under way is dropped and stays in the outbox for the next launch).</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Its failure was logged where it happened.
        }

        lock (_gate)
        {
            _client?.Dispose();
            _client = null;
        }
    }

    /// <summary>Waits until the worker is idle with nothing to send and a ticket ready, or <paramref name="timeout"/> passes (tests).</summary>
    public bool WaitUntilSettled(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Pending == 0 && TicketReady && State == OnlineState.Online)
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    private string? MakeKey()
    {
        try
        {
            return InstallKey.LoadOrCreate(_options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Online: the install's key could not be written ({e.Message}); online play stays off.");
            return null;
        }
    }

    private OnlineClient ClientFor(OnlineSettings settings)
    {
        string key = _key ?? throw new InvalidOperationException("no key");
        lock (_gate)
        {
            if (_client is null || _clientFor != (settings.Address, key))
            {
                _client?.Dispose();
                var address = settings.Address.EndsWith('/') ? settings.Address : settings.Address + "/";
                _client = new OnlineClient(new Uri(address), key, _options.Handler);
                _clientFor = (settings.Address, key);
            }

            return _client;
        }
    }

    private enum Step
    {
        Worked,
        Idle,
        Failed,
    }

    private async Task Work()
    {
        var stop = _stop.Token;
        int failures = 0;
        string lastAddress = "";
        while (!stop.IsCancellationRequested)
        {
            int settingsSeen = _settingsChanged.Version;
            int workSeen = _workArrived.Version;
            var settings = Settings;
            if (!settings.Enabled || _key is null)
            {
                await WaitFor(Timeout.InfiniteTimeSpan, settingsSeen, workSeen: null, stop).ConfigureAwait(false);
                continue;
            }

            if (settings.Address != lastAddress)
            {
                lastAddress = settings.Address;
                _registered = false;
                _nameSent = null;
                _worldBestDone = false;
                failures = 0;
            }

            Answer failed = default;
            Step step;
            try
            {
                (step, failed) = await Next(ClientFor(settings), settings, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or InvalidOperationException or HttpRequestException)
            {
                // Whatever went wrong, the worker lives on: it tries again after a pause.
                _log.Warning($"Online: {e.Message}");
                (step, failed) = (Step.Failed, new Answer(Outcome.Retry, 0, e.Message));
            }

            switch (step)
            {
                case Step.Worked:
                    failures = 0;
                    continue;
                case Step.Idle:
                    failures = 0;
                    await WaitFor(UntilTicketRefresh(), settingsSeen, workSeen, stop).ConfigureAwait(false);
                    continue;
                default:
                    failures++;
                    if (failed.Status == 0 || failed.Outcome == Outcome.Retry)
                    {
                        _state = (int)OnlineState.Offline;
                    }

                    _problem = failed.Reason;
                    // Only new settings cut a back-off short: a run finished meanwhile waits its turn.
                    await WaitFor(BackOff(failures, failed.RetryAfter), settingsSeen, workSeen: null, stop).ConfigureAwait(false);
                    continue;
            }
        }
    }

    /// <summary>The wait after the <paramref name="failures"/>th failure in a row: doubling from 2 s to 4 min, less up to half at random.</summary>
    internal TimeSpan BackOff(int failures, TimeSpan? retryAfter)
    {
        double seconds = Math.Min(MaxBackOff.TotalSeconds, FirstBackOff.TotalSeconds * Math.Pow(2, Math.Min(30, failures - 1)));
        var wait = TimeSpan.FromSeconds(seconds * (0.5 + (0.5 * _jitter())));
        if (retryAfter is { } asked && asked > wait)
        {
            wait = asked < MaxRetryAfter ? asked : MaxRetryAfter;
        }

        return wait;
    }

    private TimeSpan UntilTicketRefresh()
    {
        lock (_gate)
        {
            if (_ticket is not { } t)
            {
                return TimeSpan.Zero;
            }

            var left = t.RefreshAt - _options.Clock.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    private async Task WaitFor(TimeSpan wait, int settingsSeen, int? workSeen, CancellationToken stop)
    {
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var waits = new List<Task>(3) { _settingsChanged.Changed(settingsSeen) };
        if (workSeen is { } seen)
        {
            waits.Add(_workArrived.Changed(seen));
        }

        if (wait != Timeout.InfiniteTimeSpan)
        {
            waits.Add(_delay(wait, cut.Token));
        }

        waits.Add(Task.Delay(Timeout.Infinite, cut.Token));
        await Task.WhenAny(waits).ConfigureAwait(false);
        cut.Cancel();
    }

    /// <summary>One piece of work, the most pressing first.</summary>
    private async Task<(Step, Answer)> Next(OnlineClient client, OnlineSettings settings, CancellationToken stop)
    {
        if (!_registered)
        {
            var r = await client.Register(_key!, stop).ConfigureAwait(false);
            if (r.Outcome != Outcome.Ok)
            {
                return (Step.Failed, r);
            }

            _registered = true;
            Reached();
            _log.Debug("Online: the install is registered with the board.");
            return (Step.Worked, r);
        }

        if (settings.Name.Length > 0 && _nameSent != settings.Name)
        {
            var r = await client.SetName(settings.Name, stop).ConfigureAwait(false);
            switch (r.Outcome)
            {
                case Outcome.Ok:
                    _nameSent = settings.Name;
                    _nameProblem = null;
                    Reached();
                    return (Step.Worked, r);
                case Outcome.Duplicate or Outcome.Refused:
                    // Not tried again until the player picks another name.
                    _nameSent = settings.Name;
                    Reached();
                    _nameProblem = r.Outcome == Outcome.Duplicate ? "name taken" : r.Reason;
                    _log.Warning($"Online: the board did not take the name ({_nameProblem}); its runs show without one until another is chosen.");
                    return (Step.Worked, r);
                case Outcome.Unknown:
                    _registered = false;
                    return (Step.Failed, r);
                default:
                    return (Step.Failed, r);
            }
        }

        if (UntilTicketRefresh() == TimeSpan.Zero)
        {
            var (r, ticket) = await client.Ticket(stop).ConfigureAwait(false);
            if (r.Outcome == Outcome.Unknown)
            {
                // The server has forgotten the install (a new store): it registers again, after a pause.
                _registered = false;
                return (Step.Failed, r);
            }

            if (ticket is null || ticket.Ticket.Length is 0 or > 128)
            {
                return (Step.Failed, r.Outcome == Outcome.Ok ? r with { Outcome = Outcome.Retry, Reason = "the server's ticket could not be read" } : r);
            }

            var lifetime = ticket.ExpiresAt - ticket.ServerTime;
            if (lifetime <= TimeSpan.Zero)
            {
                return (Step.Failed, r with { Outcome = Outcome.Retry, Reason = "the server's ticket has expired" });
            }

            // Timed by this machine's clock from now, whatever the server's says: a run started near the end of
            // a ticket's life would be refused, so the last tenth of it is spent fetching the next one.
            var now = _options.Clock.GetUtcNow();
            lock (_gate)
            {
                _ticket = (ticket.Ticket, now + (lifetime * 0.9), now + (lifetime * 0.9));
            }

            Reached();
            return (Step.Worked, r);
        }

        if (!_worldBestDone && _options.WorldBestPath is { } bestPath)
        {
            var r = await client.BestRecording(OnlineBoards.Endless, _options.WorldBestMaxBytes, stop).ConfigureAwait(false);
            if (r.Outcome == Outcome.Retry)
            {
                return (Step.Failed, r);
            }

            _worldBestDone = true;
            if (r.Outcome == Outcome.Ok && r.Body is { } body)
            {
                CacheWorldBest(bestPath, body);
            }

            return (Step.Worked, r);
        }

        var waiting = _outbox.Waiting();
        if (waiting.Count == 0)
        {
            return (Step.Idle, default);
        }

        return await Send(client, waiting[0], stop).ConfigureAwait(false);
    }

    private async Task<(Step, Answer)> Send(OnlineClient client, string name, CancellationToken stop)
    {
        byte[] bytes;
        try
        {
            bytes = _outbox.Read(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Online: run {Short(name)} cannot be read from the outbox ({e.Message}); it is kept aside.");
            _outbox.Keep(name, $"unreadable: {e.Message}");
            return (Step.Worked, default);
        }

        var r = await client.SubmitRun(bytes, stop).ConfigureAwait(false);
        switch (r.Outcome)
        {
            case Outcome.Ok:
                _outbox.Remove(name);
                Reached();
                _log.Debug($"Online: run {Short(name)} was sent to the board.");
                return (Step.Worked, r);
            case Outcome.Duplicate:
                // Sent before (a resend after a kill), or its ticket went with another file: the board has it.
                _outbox.Remove(name);
                Reached();
                _log.Debug($"Online: run {Short(name)} was already on the server ({r.Reason}).");
                return (Step.Worked, r);
            case Outcome.Refused:
                _outbox.Keep(name, string.Create(CultureInfo.InvariantCulture, $"{r.Status} {r.Reason}"));
                Reached();
                _log.Warning($"Online: the board refused run {Short(name)} ({r.Reason}); it is kept in {OnlineFiles.OutboxFolderName}/{Outbox.KeptFolderName}.");
                return (Step.Worked, r);
            case Outcome.Unknown:
                _registered = false;
                return (Step.Failed, r);
            default:
                return (Step.Failed, r);
        }
    }

    private void CacheWorldBest(string path, byte[] body)
    {
        try
        {
            if (body.Length > _options.WorldBestMaxBytes)
            {
                throw new InvalidDataException($"it is larger than {_options.WorldBestMaxBytes} bytes");
            }

            if (_options.CheckWorldBest is { } check)
            {
                check(body);
            }
            else
            {
                _ = ReplayData.FromBytes(body, withFrames: false);
            }

            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            OnlineSettingsFile.WriteAtomically(path, body);
            _log.Debug("Online: the world's best endless run is downloaded.");
        }
        catch (InvalidDataException e)
        {
            _log.Warning($"Online: the world's best endless run is not used ({e.Message}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Online: the world's best endless run could not be kept ({e.Message}).");
        }
    }

    private void Reached()
    {
        _state = (int)OnlineState.Online;
        _problem = null;
    }

    private static BoardView ToView(BoardAnswer read)
    {
        long mine = read.Me?.Run ?? -1;
        BoardEntry Entry(BoardRowAnswer r) => new((int)Math.Clamp(r.Rank, 0, int.MaxValue), r.Name ?? "", r.Value, r.Run == mine);
        return new BoardView(
            read.Board,
            read.Day ?? OnlineBoards.AllTime,
            (read.Top ?? []).Select(Entry).ToList(),
            read.Me is { } me ? Entry(me) : null,
            (read.Around ?? []).Select(Entry).ToList());
    }

    // A run's name in the log: the start of its hash is enough to find the file.
    private static string Short(string name) => name.Length > 12 ? name[..12] : name;

    /// <summary>A flag that is raised and never consumed: a waiter that saw version n wakes once it differs.</summary>
    private sealed class Signal
    {
        private readonly object _gate = new();
        private TaskCompletionSource _raised = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _version;

        public int Version
        {
            get
            {
                lock (_gate)
                {
                    return _version;
                }
            }
        }

        public void Set()
        {
            TaskCompletionSource raised;
            lock (_gate)
            {
                _version++;
                raised = _raised;
                _raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            raised.TrySetResult();
        }

        public Task Changed(int since)
        {
            lock (_gate)
            {
                return _version != since ? Task.CompletedTask : _raised.Task;
            }
        }
    }
}
