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

    /// <summary>Real seconds since the host started (not clamped).</summary>
    public double RealTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        FrameCount++;
        RealTime += realSeconds;
        UnscaledDeltaTime = (float)Math.Min(realSeconds, MaximumFrameTime);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        ScaledTime += FrameDeltaTime;
    }
}
