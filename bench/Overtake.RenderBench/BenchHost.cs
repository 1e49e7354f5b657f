/*
 * Sets up one game for the bench to play: the constructor fills a throwaway progress store in a
 * temporary folder of its own, then builds the host on it, sizes its screen and loads the scene.
 * The caller runs the frames, headless or in a window, and calls Drive before each one. Dispose
 * must come after the last frame, since it closes the store the host uses.
 */
using Overtake.Desktop.Cli;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;
using Overtake.Platform.Storage;

namespace Overtake.RenderBench;

/// <summary>
/// The run scene (or the menu) on a fresh progress folder, the same way the game builds it, at a graphics level
/// (0 low, 1 medium, the game's default, 2 high), with the autopilot driving the run.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    public const int MenuScene = 1;
    public const int RunScene = 2;
    public const double FrameTime = 1.0 / 60.0;

    private readonly string _dataDir;
    private readonly SqliteProgressStore _store;
    private readonly Autopilot _autopilot = new();

    /// <summary>
    /// False for the menu, where Drive leaves the host alone.
    /// </summary>
    private readonly bool _drive;

    public BenchHost(int seed, int width, int height, int graphics = 1, int scene = RunScene)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), $"overtake-renderbench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_dataDir);
        var log = new Log();
        _store = new SqliteProgressStore(_dataDir, log.Warning);
        // Written before the host exists, so the level is already stored when the scene loads.
        _store.SetInt(ProgressKeys.GraphicsState, graphics);
        _drive = scene == RunScene;
        var app = new AppServices(log) { Version = AppInfo.Version, Identifier = AppInfo.Identifier };
        Host = new GameHost(new HostOptions { Store = _store, Seed = seed, Log = log, App = app });
        Host.Screen.Resize(width, height);
        PlatformServices.Create(Host, _dataDir);
        GameScenes.Register(Host);
        Host.Scenes.Load(scene);
    }

    public GameHost Host { get; }

    public void Drive(GameHost host)
    {
        if (_drive)
        {
            _autopilot.Apply(host);
        }
    }

    public void Dispose()
    {
        // The store goes first because an open database file can keep its folder from being
        // deleted.
        _store.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
