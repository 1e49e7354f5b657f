using System.Diagnostics;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>One open window and everything loaded into it; disposing it unloads all and closes the window.</summary>
internal sealed class WindowSession : IDisposable
{
    private const int MinimumWidth = 320;
    private const int MinimumHeight = 180;

    /// <summary>The largest side a window is opened at before the monitors are known (display servers take far more).</summary>
    private const int SafeOpenSide = 4096;

    /// <summary>Frame samples kept (the most recent ones): ten minutes at 60 frames a second.</summary>
    private const int MaxSamples = 36_000;

    private readonly Log _log;
    private readonly WindowOptions _options;
    private GameHost _host = null!;
    private readonly (int Frame, string Path)[] _screenshots;
    private readonly Action _draw;
    private readonly RaylibInput _input;
    private readonly FrameTimeSmoother _frameTimes = new();

    // Below the 500 a second the game's shortest frame allows, with room for the timer's slack.
    private const int UncappedFrameRate = 480;
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private AudioOutput? _audio;
    private bool _windowOpen;
    private bool _drewFirstFrame;
    private bool _warmedUp;
    private int _maxMeshDrawCalls;
    private int _displayVersion = -1;
    private bool _displayApplied;
    private bool _everFocused;
    private (System.Numerics.Vector2 Position, int Width, int Height) _windowed;

    // Back from full screen, the window system reports the restored size a few frames later; until then the
    // screen size is still the monitor's, and the size remembered before full screen is the window's.
    private bool _restoring;

    private WindowSession(Log log, WindowOptions options)
    {
        _log = log;
        _options = options;
        _screenshots = options.Screenshots.ToArray();
        _draw = Draw;
        _input = new RaylibInput(log);
        Stats = new FrameStats(Math.Clamp(options.Frames ?? MaxSamples, 1, MaxSamples));
    }

    public FrameStats Stats { get; }

    /// <summary>Whether a window can be asked for at all here; the one-line reason when not.</summary>
    public static void RefuseWithoutDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException("there is no display to open the window on (DISPLAY is not set); run with --headless, or start an X server such as Xvfb");
        }
    }

    public static WindowSession Open(GameHost host, WindowOptions options) => Open(() => host, host.Log, options, fonts: null);

    /// <summary>
    /// Opens the window, then takes the host from <paramref name="host"/> (which may still be building it on another
    /// thread meanwhile) and loads the renderers. <paramref name="fonts"/> are glyphs already being rasterised (the
    /// session owns them from here), or null to start them now.
    /// </summary>
    public static WindowSession Open(Func<GameHost> host, Log log, WindowOptions options, FontSet.Pending? fonts)
    {
        try
        {
            RefuseWithoutDisplay();
        }
        catch
        {
            fonts?.Discard();
            throw;
        }

        var session = new WindowSession(log, options);
        RaylibLog.Attach(log);
        NativeBindings.BindInBackground();

        // Glyphs are rasterised, and the icon drawn, while the window opens; only the upload needs it.
        fonts ??= FontSet.BeginLoad();
        var icon = OperatingSystem.IsMacOS() ? null : Task.Run(IconFiles.DrawWindowIcon);
        try
        {
            StartupTrace.Mark("window opening");
            session.OpenWindow(icon);
            StartupTrace.Mark("window open");
        }
        catch
        {
            fonts.Discard();
            session.Dispose();
            throw;
        }

        try
        {
            session._host = host();
            StartupTrace.Mark("host taken");
            session._ui = new UiRenderer(session._host, fonts.Finish(uploadAll: !options.FirstFrameFirst), warmUp: !options.FirstFrameFirst);
            session._world = new WorldRenderer(session._host, warmUp: !options.FirstFrameFirst);
            StartupTrace.Mark("renderers");
            if (!options.FirstFrameFirst || options.AudioCapture is not null)
            {
                // A capture holds the mix from the first frame's first sample, as headless runs write it.
                session.OpenAudio();
            }

            session._warmedUp = !options.FirstFrameFirst;

            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private void OpenAudio() => _audio = AudioOutput.Open(_host, _options.AudioCapture);

    private void OpenWindow(Task<byte[]>? icon)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        // The host may still be building: the display mode it starts with is the saved one.
        if (_options.VSync && _options.Saved.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        var saved = _options.Saved;
        bool placed = _options.UseSavedPlacement && saved.Width is not null && saved.Height is not null;
        int width = Math.Max(MinimumWidth, placed ? saved.Width!.Value : _options.Width);
        int height = Math.Max(MinimumHeight, placed ? saved.Height!.Value : _options.Height);

        // The window opens hidden, at no more than a side any display server takes, and is fitted to the monitors
        // before it shows: the monitors are known only once it is open, and a size past them (a hand-edited
        // window.json, a recording made on a larger screen) would otherwise show a window no screen can hold, or
        // end the program with the display server's error.
        int openWidth = Math.Min(width, SafeOpenSide);
        int openHeight = Math.Min(height, SafeOpenSide);
        flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        RaylibLog.OnCannotOpen = CannotOpen;
        try
        {
            Raylib.InitWindow(openWidth, openHeight, _options.Title);
            if (!Raylib.IsWindowReady())
            {
                // Some drivers have no multisampled visual; a window without it beats none.
                Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(openWidth, openHeight, _options.Title);
            }
        }
        finally
        {
            RaylibLog.OnCannotOpen = null;
        }

        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            throw new WindowUnavailableException($"the window could not be opened on display '{display}' (an OpenGL 3.3 display is needed); run with --headless to play without one");
        }

        _windowOpen = true;
        if (icon is not null)
        {
            // macOS takes the icon from the application bundle; its windows have none of their own.
            IconFiles.SetWindowIcon(icon.GetAwaiter().GetResult());
        }

        (width, height) = FitToMonitors(width, height, fitSaved: placed);
        if (width != openWidth || height != openHeight)
        {
            Raylib.SetWindowSize(width, height);
            CentreOnMonitor(width, height);
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        FrameClear.Bind();
        _log.Debug($"window: frames cleared in one call for colour, depth and stencil ({FrameClear.Source})");

        // Escape belongs to the game (pause, back), not to Raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        if (_options.UseSavedPlacement)
        {
            PlaceAsSaved(saved, width, height);
        }

        _windowed = (Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Clicks = QuickClicks.Open();
        _log.Debug(_input.Clicks is null ? "window: no X input counts; clicks are read once a frame" : "window: quick clicks counted through XInput 2");
    }

    /// <summary>
    /// Raylib has said there is no window to be had, from inside its own start-up, which would go on and crash:
    /// one line for the player, and out, while nothing is half drawn. Progress is safe: every change was committed.
    /// </summary>
    private static void CannotOpen(string reason)
    {
        Console.Error.WriteLine($"error: {reason}");
        Console.Error.Flush();
        Environment.Exit(Cli.CommandLine.ExitFailure);
    }

    /// <summary>
    /// The size the window takes on these monitors. A remembered size is shrunk to the largest monitor; a size that
    /// must be shown as asked (a replay's recorded screen) and fits no monitor is refused. Sizes given on the
    /// command line stay as given. Where the monitors cannot be read, every size stays as it is.
    /// </summary>
    private (int Width, int Height) FitToMonitors(int width, int height, bool fitSaved)
    {
        int largestWidth = 0, largestHeight = 0;
        bool fits = false;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            int mw = Raylib.GetMonitorWidth(m);
            int mh = Raylib.GetMonitorHeight(m);
            largestWidth = Math.Max(largestWidth, mw);
            largestHeight = Math.Max(largestHeight, mh);
            fits |= width <= mw && height <= mh;
        }

        if (largestWidth <= 0 || largestHeight <= 0)
        {
            return (width, height);
        }

        if (_options.RefuseSizesPastMonitors && !fits)
        {
            CloseOpenWindow();
            throw new WindowTooLargeException(width, height, largestWidth, largestHeight);
        }

        return fitSaved
            ? (Math.Clamp(width, MinimumWidth, Math.Max(MinimumWidth, largestWidth)), Math.Clamp(height, MinimumHeight, Math.Max(MinimumHeight, largestHeight)))
            : (width, height);
    }

    private static void CentreOnMonitor(int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m);
        int mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0)
        {
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
        }
    }

    private void CloseOpenWindow()
    {
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }

    /// <summary>Back where the window was, if that is still on a monitor, shrunk to fit it.</summary>
    private static void PlaceAsSaved(WindowSettings saved, int width, int height)
    {
        if (saved.X is not { } x || saved.Y is not { } y)
        {
            return;
        }

        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m);
            int mh = Raylib.GetMonitorHeight(m);

            // Enough of the title bar on this monitor to grab it.
            if (mw <= 0 || mh <= 0 || x < origin.X - width + 100 || x > origin.X + mw - 100 || y < origin.Y || y > origin.Y + mh - 50)
            {
                continue;
            }

            int w = Math.Clamp(width, MinimumWidth, Math.Max(MinimumWidth, mw));
            int h = Math.Clamp(height, MinimumHeight, Math.Max(MinimumHeight, mh));
            if (w != width || h != height)
            {
                Raylib.SetWindowSize(w, h);
            }

            Raylib.SetWindowPosition(Math.Clamp(x, (int)origin.X, (int)origin.X + Math.Max(0, mw - w)), Math.Clamp(y, (int)origin.Y, (int)origin.Y + Math.Max(0, mh - h)));
            return;
        }
    }

    /// <summary>Applies the display mode the options chose (and F11 flipped), then remembers it.</summary>
    private void ApplyDisplay()
    {
        var display = _host.Screen.Display;
        _displayVersion = display.Version;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (display.Fullscreen != full)
        {
            if (!full)
            {
                _windowed = (Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            _restoring = full;

            // Borderless full screen: no video mode change, so it comes and goes reliably.
            Raylib.ToggleBorderlessWindowed();
        }

        if (display.VSync && _options.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        // "No cap" still waits out the game's shortest frame, so the game's clock keeps to the wall.
        Raylib.SetTargetFPS(display.FrameRateCap > 0 ? display.FrameRateCap : UncappedFrameRate);
        if (_displayApplied)
        {
            SaveSettings();
        }

        _displayApplied = true;
    }

    private void SaveSettings()
    {
        if (_options.SettingsPath is not { } path || !_windowOpen || _host is null)
        {
            return;
        }

        var display = _host.Screen.Display;
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !_restoring)
        {
            _windowed = (Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        var (position, width, height) = _windowed;
        new WindowSettings
        {
            X = (int)position.X,
            Y = (int)position.Y,
            Width = width,
            Height = height,
            Fullscreen = display.Fullscreen,
            VSync = display.VSync,
            FrameRateCap = display.FrameRateCap,
        }.Save(path, _host.Log);
    }

    public void Loop()
    {
        int limit = _options.Frames ?? int.MaxValue;
        var input = _host.Input;
        while (Stats.Frames < limit && !Raylib.WindowShouldClose() && !_host.App.QuitRequested)
        {
            long t0 = Stopwatch.GetTimestamp();
            var display = _host.Screen.Display;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) && !input.Capture.Listening)
            {
                display.Fullscreen = !display.Fullscreen;
            }

            if (_restoring && Raylib.IsWindowResized())
            {
                _restoring = false;
            }

            if (display.Version != _displayVersion)
            {
                ApplyDisplay();
            }

            // A window that never had the focus (an X server without a window manager) is not said to lose it.
            bool focused = Raylib.IsWindowFocused();
            _everFocused |= focused;
            _host.Screen.Focused = focused || !_everFocused;

            _host.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _input.Read(input);
            _options.BeforeFrame?.Invoke(_host);
            double frameSeconds = _options.FixedFrameTime ?? _frameTimes.Next(Raylib.GetFrameTime());
            int loads = _host.Scenes.LoadCount;
            _host.RunFrame(frameSeconds, _draw);
            if (_audio is null)
            {
                // The first picture is up: now the sound device, whose probe takes a while where none opens. The
                // first frame's sound is still mixed, just below.
                OpenAudio();
            }

            _audio!.Update(frameSeconds);
            long ticks = Stopwatch.GetTimestamp() - t0;
            Stats.Add(ticks);
            if (_host.Scenes.LoadCount != loads)
            {
                Stats.AddSceneLoad(ticks);
            }
        }
    }

    private void Draw()
    {
        int width = Math.Max(1, Raylib.GetRenderWidth());
        int height = Math.Max(1, Raylib.GetRenderHeight());
        Raylib.BeginDrawing();
        if (!_warmedUp && _drewFirstFrame)
        {
            // The frame after the first runs the drawing paths the first did not need, off screen (the clear below
            // wipes them), and uploads the remaining glyph sizes; see WindowOptions.FirstFrameFirst.
            _warmedUp = true;
            _world!.WarmUp();
            _ui!.WarmUp();
        }

        _world!.Clear();
        _world!.Draw(width, height, _ui!.CoveredFromRow(width, height));

        _maxMeshDrawCalls = Math.Max(_maxMeshDrawCalls, _world.MeshDrawCalls);
        _ui!.Draw();
        SaveScreenshots(_host.Time.FrameCount);
        Raylib.EndDrawing();
        if (!_drewFirstFrame)
        {
            _drewFirstFrame = true;
            Stats.FirstFrameMs = WindowRunner.SinceProcessStart();
            StartupTrace.Mark("first frame drawn");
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
        _audio?.Ready ?? false,
        _audio?.Mixer);

    public void Dispose()
    {
        _audio?.Dispose();
        _input.Clicks?.Dispose();
        _input.Clicks = null;
        _ui?.Dispose();
        _world?.Dispose();
        if (_windowOpen)
        {
            SaveSettings();
            Raylib.CloseWindow();
            _windowOpen = false;
        }

        RaylibLog.Detach();
    }
}
