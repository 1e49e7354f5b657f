namespace Overtake.Engine.Core;

/// <summary>The host's clocks. Scaled time stops at time scale 0; real time never does.</summary>
public sealed class GameTime
{
    /// <summary>Longest real frame time taken into one frame, so a stall never becomes one giant step.</summary>
    public const float MaximumFrameTime = 1f / 3f;

    public const float PhysicsStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame (the physics step length inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameDeltaTime;

    /// <summary>Scaled seconds since the previous frame, even inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the previous frame, clamped to <see cref="MaximumFrameTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => PhysicsStep;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
    }

    /// <summary>Scaled seconds since the host started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>
    /// The game's real seconds since the host started (not clamped): it runs at time scale 0 too, but not while the
    /// app is frozen under a full-screen overlay (see <see cref="GameHost.Freeze"/>).
    /// </summary>
    public double RealTime { get; private set; }

    /// <summary>The device's seconds since the host started: they run on under a full-screen overlay as well (its own clock).</summary>
    public double DeviceTime { get; private set; }

    /// <summary>The device's seconds since the previous frame, clamped to <see cref="MaximumFrameTime"/>; runs while frozen.</summary>
    public float DeviceDeltaTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>The real clock before this frame's time was added (a recording starts from it).</summary>
    internal double PreviousRealTime { get; private set; }

    internal double PreviousScaledTime { get; private set; }

    /// <summary>The time scale this frame's scaled time was made with.</summary>
    internal float FrameTimeScale { get; private set; } = 1f;

    /// <summary>Sets the clocks as they stood before a recorded run's first frame.</summary>
    internal void Restore(double realTime, double scaledTime, int frameCount, float timeScale)
    {
        RealTime = realTime;
        ScaledTime = scaledTime;
        FrameCount = frameCount;
        TimeScale = timeScale;
    }

    /// <summary>
    /// A measured frame time rounded to whole 65536ths of a second: the window's frames are timed on this grid,
    /// so a recording keeps each as a small step from the one before.
    /// </summary>
    public static double QuantiseFrameTime(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? Math.Round(seconds * FrameTimeTicks) / FrameTimeTicks : 0;

    /// <summary>Steps of the window's frame time per second.</summary>
    public const double FrameTimeTicks = 65536.0;

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        PreviousRealTime = RealTime;
        FrameTimeScale = _timeScale;
        PreviousScaledTime = ScaledTime;
        FrameCount++;
        RealTime += realSeconds;
        DeviceTime += realSeconds;
        UnscaledDeltaTime = (float)Math.Min(realSeconds, MaximumFrameTime);
        DeviceDeltaTime = UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        ScaledTime += FrameDeltaTime;
    }

    /// <summary>A frame of the app frozen under a full-screen overlay: only the device's clock moves.</summary>
    internal void BeginFrozenFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        FrameCount++;
        DeviceTime += realSeconds;
        DeviceDeltaTime = (float)Math.Min(realSeconds, MaximumFrameTime);
        UnscaledDeltaTime = 0f;
        FrameDeltaTime = 0f;
    }
}

/// <summary>
/// Turns the window's measured frame times into the ones the game is given: on the 1/65536 s grid, and the
/// same as the last one while the game's clock stays within <see cref="Tolerance"/> of the real one. A steady
/// display then gives the game one unchanging frame time (smoother motion, and a recording keeps a stretch of
/// frames as one byte); the real time left over is carried, so the game's clock never drifts from the wall.
/// </summary>
public sealed class FrameTimeSmoother
{
    /// <summary>How far the game's clock may run from the real one before the frame time follows.</summary>
    public const double Tolerance = 0.002;

    /// <summary>
    /// The shortest frame the game is given (1/500 s, on the frame-time grid): a catch-up after an uneven frame
    /// could otherwise be a sliver of a millisecond, which no display shows and the online board refuses. What it
    /// runs ahead of the wall is taken off the next frames; the window keeps its frames at least this long.
    /// </summary>
    public static readonly double MinimumFrame = Math.Ceiling(FrameTimeTicksPerSecond / 500.0) / FrameTimeTicksPerSecond;

    private const double FrameTimeTicksPerSecond = GameTime.FrameTimeTicks;

    // How much of each measured frame goes into the pace (a slow average: a display's jitter averages out).
    private const double PaceWeight = 0.02;

    private double _carried;
    private double _last;
    private double _pace;

    /// <summary>The frame time to give the game for a measured one.</summary>
    public double Next(double measured)
    {
        if (!double.IsFinite(measured) || measured < 0)
        {
            measured = 0;
        }

        measured = Math.Min(measured, 1.0);
        _pace = _pace <= 0 || Math.Abs(measured - _pace) > 0.25 * _pace ? measured : _pace + (measured - _pace) * PaceWeight;
        _carried += measured;
        if (_last > 0 && Math.Abs(_carried - _last) <= Tolerance)
        {
            _carried -= _last;
            return _last;
        }

        // Out of step: this frame catches the game's clock up, and the frames after it keep the measured pace.
        double now = Math.Max(GameTime.QuantiseFrameTime(_carried), MinimumFrame);
        _carried -= now;
        _last = Math.Max(GameTime.QuantiseFrameTime(_pace), MinimumFrame);
        return now;
    }
}
