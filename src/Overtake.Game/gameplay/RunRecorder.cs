using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Gameplay;

/// <summary>
/// Records the run it belongs to, or sets up the run a replay plays. Made first of the run scene's objects,
/// so the random source is seeded for the run before anything draws from it.
/// <para>
/// Recording: the header (seed, car, mode, level, every store value, the clocks) is taken at once; the host
/// records each frame's time and input into the service's recorder; this behaviour samples the car's place
/// ten times a second for the ghost and notes a doubled reward. When the run's scene goes (or the program
/// ends) the recording is handed to the service, which writes it off the frame thread.
/// </para>
/// <para>
/// Replay: the random source gets the recorded seed, recorded events are passed to the run, and when the
/// frames are played out the figures are checked against the recorded ones.
/// </para>
/// </summary>
public sealed class RunRecorder : Behaviour
{
    public const string ObjectName = "RunRecorder";

    /// <summary>The event a doubled reward is recorded as (the reward video's outcome reaches the run from outside).</summary>
    public const byte DoubleRewardEvent = 1;

    /// <summary>Scaled seconds between two samples of the car's place.</summary>
    public const float TrackInterval = 0.1f;

    private ReplayService? _service;
    private ReplayData? _data;

    // Where a finished run with a ticket goes (null: the game is never online).
    private Platform.Online.IOnlineBoard? _online;
    private bool _replaying;
    private InputRecorder? _recorder;
    private GhostTrack.Writer? _track;
    private double _startScaled;
    private double _nextSample;
    private double _lastScaled;
    private bool _doubledNoted;
    private bool _done;

    // Whether the run competes for its mode's best file: a stored mode the game does not have keeps none.
    private bool _competes = true;
    private GameManager? _game;
    private RoadMovement? _road;
    private Transform? _player;

    /// <summary>The recording under way (null when the run is not recorded or is a replay).</summary>
    public ReplayData? Recording => _replaying ? null : _data;

    /// <summary>The recorder of the loaded run, if any.</summary>
    public static RunRecorder? Active(GameHost host) => host.FindFirst<RunRecorder>();

    /// <summary>
    /// The seed of a run: the launch seed for the first scene the host loads (so <c>--seed</c> with
    /// <c>--scene 2</c> is the run it names), then a mix of it and the load count, so every run differs.
    /// </summary>
    public static int RunSeedFor(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        int loads = host.Scenes.LoadCount;
        if (loads <= 1)
        {
            return host.LaunchSeed;
        }

        uint h = unchecked((uint)host.LaunchSeed * 0x9E3779B1u ^ (uint)loads * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return unchecked((int)h);
    }

    /// <summary>Seeds the run and starts its recording (or its replay); call first thing in the run scene's build.</summary>
    public static RunRecorder Begin(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var service = host.Services.Find<ReplayService>();
        var recorder = host.CreateObject(ObjectName).AddComponent(new RunRecorder { _service = service });
        var store = host.Store;
        if (service?.Playing is { } playing && !service.PlaybackStarted && host.Playback is { } playback)
        {
            service.PlaybackStarted = true;
            host.Random.Reseed(playing.RunSeed);
            recorder._data = playing;
            recorder._replaying = true;
            playback.OnEvent = recorder.OnReplayEvent;
            playback.OnFinished = recorder.OnReplayFinished;
        }
        else
        {
            // The daily challenge drives the day's road, the same for every try and every player.
            int day = DailyRun.DayOf(store);
            int seed = day != 0 ? DailyChallenge.For(day).Seed : RunSeedFor(host);
            host.Random.Reseed(seed);
            // A demo leaves no trace: it is not recorded either.
            if (service is { Writes: true } && !host.ScratchStoreActive)
            {
                var online = host.Services.Find<Platform.Online.IOnlineBoard>();
                var data = new ReplayData
                {
                    RunSeed = seed,
                    // As the run plays them: a stored value outside the game's ranges plays as the nearest one.
                    Car = Math.Clamp(store.GetInt(ProgressKeys.SelectedCar), 0, CarModels.Count - 1),
                    Mode = ReplayService.BestSlot(store.GetInt(ProgressKeys.CurrentMode)) ?? 0,
                    Level = Math.Clamp(store.GetInt(ProgressKeys.CurrentLevel), 0, Levels.FinalRace),
                    ScreenWidth = host.Screen.Width,
                    ScreenHeight = host.Screen.Height,
                    Touch = host.Input.TouchMode,
                    Start = host.CaptureStartState(),
                    TrackInterval = TrackInterval,
                    ChallengeDay = day,

                    // With online play on, the server's ticket for this run ("" offline: the run never reaches a board).
                    Ticket = online?.TakeTicket() ?? "",
                };
                recorder._online = data.Ticket.Length > 0 ? online : null;
                data.Store.AddRange(store.Snapshot());
                recorder._data = data;

                // A daily try competes for the day's best only, not for its mode's.
                recorder._competes = day == 0 && ReplayService.BestSlot(store.GetInt(ProgressKeys.CurrentMode)) is not null;
                var input = service.Recorder;
                input.Reset();
                input.Muted = recorder.InputGoesToAnAdvertisement;
                input.ClickMuted = IsAdvertisement;
                host.Recorder = input;
                recorder._recorder = input;
                recorder._track = new GhostTrack.Writer();
            }
        }

        recorder._startScaled = host.Time.ScaledTime;
        recorder._lastScaled = host.Time.ScaledTime;
        GhostCar.BuildFor(host, service);
        return recorder;
    }

    // The shade waiting for an advertisement blocks the input: the run samples none, so none is kept. (Frames
    // under the advertisement itself are no frames of the run: the host is frozen and records nothing.)
    private bool InputGoesToAnAdvertisement() => Host.Input.GameInputBlocked;

    // The advertisement's own buttons (its close and skip buttons, the banner): a replay shows none of them.
    private static bool IsAdvertisement(SceneObject target)
    {
        var root = target.Transform;
        while (root.Parent is { } parent)
        {
            root = parent;
        }

        return root.SceneObject.Name is Platform.Ads.AdPresenter.OverlayName or Platform.Ads.AdPresenter.BannerName;
    }

    protected override void Start()
    {
        _game = Host.FindFirst<GameManager>();
        _road = _game?.roadMovement ?? Host.FindFirst<RoadMovement>();
        _player = Host.FindWithTag("Player")?.Transform;
    }

    protected override void LateUpdate()
    {
        _lastScaled = Time.ScaledTime;
        if (_recorder is null || _done)
        {
            return;
        }

        if (_track is { } track)
        {
            while (_lastScaled - _startScaled >= _nextSample)
            {
                track.Add(_player?.Position.X ?? 0f, _road?.distance ?? 0f);
                _nextSample += TrackInterval;
            }
        }

        if (!_doubledNoted && _game is { RewardDoubled: true })
        {
            _doubledNoted = true;
            _recorder.NoteEvent(DoubleRewardEvent);
        }
    }

    protected override void OnDestroy() => Finish();

    /// <summary>Ends the recording now and hands it to the service (the run's scene is going, or the program ends).</summary>
    public void Finish()
    {
        if (_done || _replaying || _data is null || _recorder is null)
        {
            return;
        }

        _done = true;
        if (ReferenceEquals(Host.Recorder, _recorder))
        {
            Host.Recorder = null;
        }

        _data.FrameCount = _recorder.FrameCount;
        _data.Frames = _recorder.ToArray();
        if (_track is { } track)
        {
            _data.TrackCount = track.Count;
            _data.Track = track.ToArray();
        }

        FillFigures(_data.Figures);
        _data.EndText = _game?.GameOverReason ?? "";
        _service?.Save(_data, _competes, _online);
    }

    /// <summary>Ends the recording of whatever run is loaded (headless runs and the window end without leaving it).</summary>
    public static void FinishActive(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Active(host)?.Finish();
    }

    private void FillFigures(List<(string Name, double Value)> figures)
    {
        figures.Clear();
        var game = _game;
        figures.Add((ReplayFigures.Distance, _road?.distance ?? 0f));
        figures.Add((ReplayFigures.Score, game?.score ?? 0f));
        figures.Add((ReplayFigures.Money, game?.Total ?? 0));
        figures.Add((ReplayFigures.Doubled, game is { RewardDoubled: true } ? 1 : 0));
        figures.Add((ReplayFigures.Currency, Host.Store.GetInt(ProgressKeys.Currency)));
        figures.Add((ReplayFigures.Near, game?.closeCallCounter ?? 0));
        figures.Add((ReplayFigures.Hits, game?.hitCount ?? 0f));
        figures.Add((ReplayFigures.Ended, game is { isGameOver: true } ? 1 : 0));
        figures.Add((ReplayFigures.RunSeconds, _lastScaled - _startScaled));
    }

    private void OnReplayEvent(byte code)
    {
        if (code == DoubleRewardEvent && _game is { } game)
        {
            game.DoubleReward();
            game.UpdateTotalText();
        }
    }

    private void OnReplayFinished()
    {
        var data = _data!;
        var now = new List<(string Name, double Value)>();
        FillFigures(now);
        var check = new ReplayCheck { RecordedEnd = data.EndText, ReplayedEnd = _game?.GameOverReason ?? "" };
        foreach (var (name, value) in now)
        {
            check.Figures.Add((name, data.Figure(name), value));
        }

        Host.Playback = null;
        if (_service is { } service)
        {
            service.Result = check;
            service.Finished?.Invoke(check);
        }
    }
}
