using Overtake.Engine.Core;

namespace Overtake.Game.Common;

/// <summary>Deactivates its object <see cref="delay"/> seconds of real time after each activation, paused game or not.</summary>
public sealed class DisableAfterTime : Behaviour
{
    private readonly DelayedAction _countdown;
    private WaitRealSeconds _wait = new(0.5f);
    private RoutineHandle _routine;

    public DisableAfterTime()
    {
        _countdown = new DelayedAction(() => SceneObject.SetActive(false));
    }

    /// <summary>Real seconds from each activation to the deactivation; setting it makes the wait, so no activation allocates.</summary>
    public float delay
    {
        get => _wait.Seconds;
        set
        {
            if (value != _wait.Seconds)
            {
                _wait = new WaitRealSeconds(value);
            }
        }
    }

    protected override void OnEnable()
    {
        StopRoutine(_routine);

        // One routine object, restarted at each activation: popups shown over and over cost nothing.
        _countdown.Restart(_wait);
        _routine = StartRoutine(_countdown);
    }
}
