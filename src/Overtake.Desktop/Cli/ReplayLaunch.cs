using Overtake.Desktop.Window;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Cli;

/// <summary>
/// Recording every run of a launch into the data folder's <c>replays/</c>, and <c>--replay FILE</c>: the
/// recorded run played back on a copy of the store values it started with, with no outside services, so
/// nothing of the player's progress, analytics or replays is written.
/// </summary>
public static class ReplayLaunch
{
    public const int ExitMismatch = 1;
    public const int ExitUsage = 2;

    /// <summary>Registers the recording of every run of this host into <paramref name="dataDir"/>/replays.</summary>
    public static ReplayService RecordInto(GameHost host, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(host);
        var service = new ReplayService(Path.Combine(dataDir, ReplayService.FolderName), writes: true, log: host.Log);
        host.Services.Register(service);
        return service;
    }

    /// <summary>Hands the run under way to the service and waits until it is on disk (the program is ending).</summary>
    public static void FinishRecording(GameHost host, ReplayService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        RunRecorder.FinishActive(host);
        service.WaitForWrites();
    }

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stderr);
        string path = options.ReplayPath!;

        // Every recording is a run, built in the replay's first frame: its assets are made meanwhile, side by side.
        Overtake.Game.Scenes.RunScene.WarmUpInParallel();
        ReplayData data;
        try
        {
            data = ReplayService.Read(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot replay {path}: {e.Message}");
            return ExitUsage;
        }

        GameHost? host = null;
        try
        {
            return Play(options, data, stdout, stderr, h => host = h);
        }
        catch (Exception e) when (e is InvalidDataException or WindowTooLargeException)
        {
            // The header reads whole before the run; a frame stream damaged further in shows only as it plays, and
            // a screen larger than any monitor here only when the window opens.
            stderr.WriteLine($"error: cannot replay {path}: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or AudioCaptureException))
        {
            // Whatever the recording drove the run into, the replay ends with one line, not a stack trace.
            string frame = host?.Playback is { } playback ? $" at frame {playback.FramesPlayed} of {data.FrameCount}" : "";
            stderr.WriteLine($"error: cannot replay {path}: the replay failed{frame} ({e.GetType().Name}: {e.Message})");
            return ExitUsage;
        }
    }

    private static int Play(LaunchOptions options, ReplayData data, TextWriter stdout, TextWriter stderr, Action<GameHost> created)
    {
        string dataDir = options.DataDirectory ?? SqliteProgressStore.DefaultDataDirectory();
        var log = new Log();

        // The player's log file belongs to the last real launch: a replay only writes its warnings to the console.
        log.AddSink((level, message) =>
        {
            if (level != LogLevel.Debug)
            {
                stderr.WriteLine(message);
            }
        });
        var (host, service) = ReplayHost.Create(data, Path.Combine(dataDir, ReplayService.FolderName), log, rethrow: options.Headless);
        created(host);
        service.Finished = check =>
        {
            stdout.WriteLine(check.ToString());
            if (options.Headless)
            {
                host.App.Quit();
            }
        };

        // Opened before the run, so a capture that cannot be written stops the replay before it has done anything.
        var capture = AudioCapture.Open(options.AudioOutPath, log);
        try
        {
            if (options.Headless)
            {
                AudioMixer? mixer = null;
                if (capture is not null)
                {
                    mixer = new AudioMixer(host.Audio);
                    mixer.AddTarget(capture);
                }

                // One frame past the recording's last, so the figures are compared after it.
                int frames = options.Frames ?? data.FrameCount + 1;
                var line = HeadlessRunner.Run(host, frames, GameLaunch.DefaultHeadlessFrameTime, null, mixer);
                AudioCapture.Finish(capture, mixer, log);
                if (service.Result is null)
                {
                    // Asked to stop early (--frames): nothing was compared, and that is said rather than left out.
                    stdout.WriteLine($"replay not compared: stopped before the recording's end (frame {data.FrameCount})");
                }

                stdout.WriteLine(line);
                return service.Result is { Matches: false } ? ExitMismatch : 0;
            }

            return WindowRunner.Run(host, new WindowOptions
            {
                Width = data.ScreenWidth,
                Height = data.ScreenHeight,
                Frames = options.Frames,
                Screenshots = options.Screenshots,
                PrintStats = options.Stats,
                Msaa = host.Store.GetInt(ProgressKeys.GraphicsState) == (int)QualityLevel.High,
                StatsOut = stdout,
                AudioCapture = capture,
                RefuseSizesPastMonitors = true,
            });
        }
        finally
        {
            capture?.Dispose();
        }
    }
}
