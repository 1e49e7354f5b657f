using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Common;

/// <summary>Deactivates its object <see cref="delay"/> seconds of real time after each activation, paused game or not.</summary>
public sealed class DisableAfterTime : Behaviour
{
    private readonly DisableLater _countdown;
    private WaitRealSeconds _wait = new(0.5f);
    private RoutineHandle _routine;

    public DisableAfterTime()
    {
        _countdown = new DisableLater(this);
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

    /// <summary>Waits, then deactivates the object: the routine written out so it can be reused.</summary>
    private sealed class DisableLater(DisableAfterTime owner) : IEnumerator
    {
        private WaitRealSeconds? _wait;
        private int _step;

        public object? Current { get; private set; }

        public void Restart(WaitRealSeconds wait)
        {
            _wait = wait;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = _wait;
                    return true;
                case 1:
                    Current = null;
                    owner.SceneObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }
}
