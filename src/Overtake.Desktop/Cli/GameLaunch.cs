using System.Globalization;
using Overtake.Desktop.Window;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Game.Gameplay;
using Overtake.Engine.Rendering;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;
using Overtake.Platform.Online;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Cli;

/// <summary>Builds the host from the launch options and runs it, headless or in the window.</summary>
public static class GameLaunch
{
    public const double DefaultHeadlessFrameTime = 1.0 / 60.0;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ReplayPath is not null)
        {
            return ReplayLaunch.Run(options, stdout, stderr);
        }

        ArgumentNullException.ThrowIfNull(stderr);
        InputScript? script = options.InputScriptPath is { } path ? InputScript.Load(path) : null;

        string dataDir = options.DataDirectory ?? SqliteProgressStore.DefaultDataDirectory();

        // One game per data folder, settled before anything in it is touched: a second game would truncate the
        // first one's log and overwrite its progress with a stale view.
        using var folderLock = DataFolderLock.TryAcquire(dataDir);
        if (folderLock is null)
        {
            stderr.WriteLine($"error: {DataFolderLock.HeldMessage(dataDir)}");
            return CommandLine.ExitFailure;
        }

        // The lock is ours: the last launches' logs move down a place, so none of them is the one a running game writes.
        string? rotation = LogRotation.Rotate(dataDir);
        using var logFile = GameLog.Open(dataDir, options.Verbose ? stdout : null, stderr);
        if (rotation is not null)
        {
            logFile.Log.Warning($"Could not move the last launch's log aside ({rotation}); this launch's log replaces it.");
        }

        if (DataFolderLeftovers.Remove(dataDir) is > 0 and var removed)
        {
            logFile.Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Removed {removed} half-written file(s) an earlier run left in the data folder."));
        }

        // Opened first, so a capture that cannot be written stops the launch before it has done anything.
        var capture = AudioCapture.Open(options.AudioOutPath, logFile.Log);
        using var crashes = CrashReporter.Watch(dataDir, logFile.Log, stderr, window: !options.Headless);
        try
        {
            return Play(options, script, dataDir, logFile, capture, stdout);
        }
        catch (Exception e) when (CrashReporter.IsCrash(e))
        {
            return crashes.Report(e);
        }
        finally
        {
            capture?.Dispose();
        }
    }

    private static int Play(LaunchOptions options, InputScript? script, string dataDir, GameLog logFile, WavWriter? capture, TextWriter stdout)
    {
        string windowFile = Path.Combine(dataDir, WindowSettings.FileName);
        if (options.Headless)
        {
            using var store = OpenStore(dataDir, logFile);
            var (host, replays, onlineService) = BuildHost(options, store, dataDir, logFile, new WindowSettings());

            // Stopped when the launch ends, after the last run's recording is written: what is not sent waits on disk.
            using var online = onlineService;
            var beforeFrame = BeforeFrame(script is null ? null : new InputScript.Player(script), options.Autopilot ? new Autopilot() : null);

            // Mixed only when it is captured: otherwise a headless run does no sound work at all.
            AudioMixer? mixer = null;
            if (capture is not null)
            {
                mixer = new AudioMixer(host.Audio);
                mixer.AddTarget(capture);
            }

            var line = HeadlessRunner.Run(host, options.Frames!.Value, options.FrameTime ?? DefaultHeadlessFrameTime, beforeFrame, mixer);
            AudioCapture.Finish(capture, mixer, logFile.Log);
            ReplayLaunch.FinishRecording(host, replays);
            BackUpAtExit(store, logFile.Log);
            stdout.WriteLine(line);
            return 0;
        }

        // The player waits for the first picture: what needs nothing else starts at once, beside the store's opening
        // (the glyphs, the graphics driver's libraries), and the host is built while the window opens.
        StartupTrace.Mark("launch");
        WindowSession.RefuseWithoutDisplay();
        var fonts = FontSet.BeginLoad();
        GraphicsDriver.LoadInBackground();
        SqliteProgressStore windowStore;
        try
        {
            windowStore = new SqliteProgressStore(dataDir, logFile.Log.Warning);
        }
        catch
        {
            fonts.Discard();
            throw;
        }

        using (windowStore)
        {
            return PlayInWindow(options, script, windowStore, WindowSettings.Load(windowFile, logFile.Log), dataDir, windowFile, logFile, capture, stdout, fonts);
        }
    }

    private static int PlayInWindow(LaunchOptions options, InputScript? script, SqliteProgressStore store, WindowSettings windowSettings, string dataDir, string windowFile, GameLog logFile,
        WavWriter? capture, TextWriter stdout, FontSet.Pending fonts)
    {
        // Multisampling is chosen when the window opens: the High graphics setting turns it on.
        StartupTrace.Mark("store open");
        bool msaa = store.GetInt(ProgressKeys.GraphicsState) == (int)QualityLevel.High;
        var building = Task.Run(() =>
        {
            BackUpAtLaunch(store, logFile.Log);
            var built = BuildHost(options, store, dataDir, logFile, windowSettings);
            StartupTrace.Mark("host built");
            return built;
        });

        int result;
        try
        {
            result = WindowRunner.Run(() => building.GetAwaiter().GetResult().Host, logFile.Log, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Frames = options.Frames,
                FixedFrameTime = options.FrameTime,
                Screenshots = options.Screenshots,
                BeforeFrame = BeforeFrame(script is null ? null : new InputScript.Player(script), options.Autopilot ? new Autopilot() : null),
                PrintStats = options.Stats,
                Msaa = msaa,
                StatsOut = stdout,
                SettingsPath = windowFile,
                Saved = windowSettings,
                UseSavedPlacement = !options.SizeGiven,
                AudioCapture = capture,
                FirstFrameFirst = true,
            }, fonts);
        }
        finally
        {
            // Whatever became of the window, the builder is done with the store before it closes.
            ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
        }

        var (host, replays, onlineService) = building.GetAwaiter().GetResult();

        // Stopped when the launch ends, after the last run's recording is written: what is not sent waits on disk.
        using var online = onlineService;
        if (capture is not null && WindowRunner.LastRun?.Mixer is { } played)
        {
            AudioCapture.Finish(capture, played, logFile.Log);
        }

        ReplayLaunch.FinishRecording(host, replays);

        foreach (var (frame, picture) in options.Screenshots)
        {
            if (frame > host.Time.FrameCount)
            {
                logFile.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"screenshot of frame {frame} was not taken: the run ended after frame {host.Time.FrameCount} ({picture})"));
            }
        }

        BackUpAtExit(store, logFile.Log);
        return result;
    }

    private static SqliteProgressStore OpenStore(string dataDir, GameLog logFile)
    {
        var store = new SqliteProgressStore(dataDir, logFile.Log.Warning);
        BackUpAtLaunch(store, logFile.Log);
        return store;
    }

    private static void BackUpAtLaunch(SqliteProgressStore store, Log log)
    {
        if (store.BackUp(rotate: true) is { } backupProblem)
        {
            log.Warning($"Could not back up the progress store to {SqliteProgressStore.BackupNames[0]} ({backupProblem}); the older backups are kept.");
        }
    }

    /// <summary>The host with the player's settings, services and scenes, the first scene asked for; no window needed.</summary>
    private static (GameHost Host, ReplayService Replays, OnlineService Online) BuildHost(LaunchOptions options, SqliteProgressStore store, string dataDir, GameLog logFile, WindowSettings windowSettings)
    {
        var app = new AppServices(logFile.Log)
        {
            Version = AppInfo.Version,
            Identifier = AppInfo.Identifier,
            DataDirectory = dataDir,

            // The player's own calendar day, for the dates of records; the game itself never reads the clock.
            CalendarDate = static () => DateOnly.FromDateTime(DateTime.Now),

            // The same day for every player at once: the daily challenge's day (fixed by --utc-day for tests and scripts).
            UtcDate = UtcDateOf(options.UtcDay),
        };
        if (options.Headless)
        {
            // Nobody sits in front of a headless run: a link its script clicks is logged, never opened in a browser.
            var log = logFile.Log;
            app.UrlOpener = uri =>
            {
                log.Debug($"Headless: not opening {uri.AbsoluteUri} (links open only in the window).");
                return false;
            };
        }
        var host = new GameHost(new HostOptions
        {
            Store = store,
            Seed = options.Seed,
            Log = logFile.Log,
            App = app,
            TouchMode = options.Touch,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            RethrowErrors = options.Headless,
        });

        // The player's controls and display mode, from the data folder; a bad file is one log line and the defaults.
        host.Input.Bindings.CopyFrom(ControlBindings.Load(Path.Combine(dataDir, ControlBindings.FileName), logFile.Log));
        windowSettings.ApplyTo(host.Screen.Display);

        PlatformServices.Create(host, dataDir);
        var replays = ReplayLaunch.RecordInto(host, dataDir);
        var online = OnlineLaunch.Start(host, dataDir);
        GameScenes.Register(host);
        CrashReporter.AddTestHook(host);
        int scene = options.Scene ?? GameScenes.First;
        if (scene != GameScenes.First)
        {
            FirstRun.EveryStart(store);
        }

        host.Scenes.Load(scene);
        return (host, replays, online);
    }

    /// <summary>The UTC date the game is told: the fixed day given, or today's.</summary>
    internal static Func<DateOnly> UtcDateOf(int? fixedDay)
    {
        if (fixedDay is { } day)
        {
            var date = new DateOnly(day / 10000, day / 100 % 100, day % 100);
            return () => date;
        }

        return static () => DateOnly.FromDateTime(DateTime.UtcNow);
    }

    // The launch's copy is brought up to the session's end, so the newest backup loses nothing of this session.
    private static void BackUpAtExit(SqliteProgressStore store, Log log)
    {
        if (store.BackUp(rotate: false) is { } problem)
        {
            log.Warning($"Could not bring the progress backup {SqliteProgressStore.BackupNames[0]} up to date ({problem}); it holds the progress as the game started.");
        }
    }

    /// <summary>The build indices of the game's scenes, asked of the scene registry itself.</summary>
    public static IReadOnlyList<int> SceneIndices()
    {
        var probe = new GameHost(new HostOptions { Store = new MemoryProgressStore(), Log = new Log() });
        GameScenes.Register(probe);
        return probe.Scenes.RegisteredIndices.ToList();
    }

    /// <summary>The input script plays first, then the autopilot; either may be absent.</summary>
    internal static Action<GameHost>? BeforeFrame(InputScript.Player? script, Autopilot? autopilot) => (script, autopilot) switch
    {
        (null, null) => null,
        ({ } s, null) => s.Apply,
        (null, { } a) => a.Apply,
        ({ } s, { } a) => host =>
        {
            s.Apply(host);
            a.Apply(host);
        },
    };
}

/// <summary>The application's name, version and identifier, read from the assembly.</summary>
public static class AppInfo
{
    /// <summary>The project file's version, as the build stamped it into the game.</summary>
    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute { InformationalVersion: { Length: > 0 } stamped }, ..]
            ? stamped
            : "1.0.0";

    public const string Identifier = "com.overtake.game";
}
