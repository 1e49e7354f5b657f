using System.Diagnostics;
using Overtake.Engine.Core;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>One open window and everything loaded into it; disposing it unloads all and closes the window.</summary>
internal sealed class WindowSession : IDisposable
{
    private const int MinimumWidth = 320;
    private const int MinimumHeight = 180;

    /// <summary>Frame samples kept (the most recent ones): ten minutes at 60 frames a second.</summary>
    private const int MaxSamples = 36_000;

    private readonly GameHost _host;
    private readonly WindowOptions _options;
    private readonly (int Frame, string Path)[] _screenshots;
    private readonly Action _draw;
    private readonly RaylibInput _input = new();
    private readonly FrameTimeSmoother _frameTimes = new();
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private AudioOutput? _audio;
    private bool _windowOpen;
    private bool _drewFirstFrame;
    private int _maxMeshDrawCalls;

    private WindowSession(GameHost host, WindowOptions options)
    {
        _host = host;
        _options = options;
        _screenshots = options.Screenshots.ToArray();
        _draw = Draw;
        Stats = new FrameStats(Math.Clamp(options.Frames ?? MaxSamples, 1, MaxSamples));
    }

    public FrameStats Stats { get; }

    public static WindowSession Open(GameHost host, WindowOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException("there is no display to open the window on (DISPLAY is not set); run with --headless, or start an X server such as Xvfb");
        }

        var session = new WindowSession(host, options);
        RaylibLog.Attach(host.Log);

        // Glyphs are rasterised while the window opens; only the upload needs it.
        var fonts = FontSet.BeginLoad();
        try
        {
            session.OpenWindow();
        }
        catch
        {
            fonts.Discard();
            session.Dispose();
            throw;
        }

        try
        {
            session._ui = new UiRenderer(host, fonts.Finish());
            session._world = new WorldRenderer(host);
            session._audio = AudioOutput.Open(host);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        int width = Math.Max(MinimumWidth, _options.Width);
        int height = Math.Max(MinimumHeight, _options.Height);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            // Some drivers have no multisampled visual; a window without it beats none.
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, _options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            throw new WindowUnavailableException($"the window could not be opened on display '{display}' (an OpenGL 3.3 display is needed); run with --headless to play without one");
        }

        _windowOpen = true;

        // Escape belongs to the game (pause, back), not to Raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
    }

    public void Loop()
    {
        int limit = _options.Frames ?? int.MaxValue;
        var input = _host.Input;
        while (Stats.Frames < limit && !Raylib.WindowShouldClose() && !_host.App.QuitRequested)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                // Borderless full screen: no video mode change, so it comes and goes reliably.
                Raylib.ToggleBorderlessWindowed();
            }

            _host.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _input.Read(input);
            _options.BeforeFrame?.Invoke(_host);
            double frameSeconds = _options.FixedFrameTime ?? _frameTimes.Next(Raylib.GetFrameTime());
            _host.RunFrame(frameSeconds, _draw);
            _audio!.Update();
            Stats.Add(Stopwatch.GetTimestamp() - t0);
        }
    }

    private void Draw()
    {
        int width = Math.Max(1, Raylib.GetRenderWidth());
        int height = Math.Max(1, Raylib.GetRenderHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(WorldToRaylib.Color(_world!.ClearColor));
        _world!.Draw(width, height);
        _maxMeshDrawCalls = Math.Max(_maxMeshDrawCalls, _world.MeshDrawCalls);
        _ui!.Draw();
        SaveScreenshots(_host.Time.FrameCount);
        Raylib.EndDrawing();
        if (!_drewFirstFrame)
        {
            _drewFirstFrame = true;
            Stats.FirstFrameMs = WindowRunner.SinceProcessStart();
        }
    }

    /// <summary>Reads the finished picture back before it is presented; after the swap the back buffer is undefined.</summary>
    private void SaveScreenshots(int frame)
    {
        for (int i = 0; i < _screenshots.Length; i++)
        {
            if (_screenshots[i].Frame != frame)
            {
                continue;
            }

            string path = Path.GetFullPath(_screenshots[i].Path);
            try
            {
                if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
                {
                    Directory.CreateDirectory(folder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _host.Log.Warning($"screenshot of frame {frame}: cannot create the folder for {path}: {e.Message}");
                continue;
            }

            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved)
            {
                _host.Log.Warning($"screenshot of frame {frame}: could not write {path}");
            }
        }
    }

    public WindowRunReport Report() => new(
        Stats,
        _world?.MeshDrawCalls ?? 0,
        _maxMeshDrawCalls,
        _world?.RenderersDrawn ?? 0,
        _world?.RenderersCulled ?? 0,
        _audio?.Ready ?? false);

    public void Dispose()
    {
        _audio?.Dispose();
        _ui?.Dispose();
        _world?.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }

        RaylibLog.Detach();
    }
}
