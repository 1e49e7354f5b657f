using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>Holds a group of coins and brings every collected one back a moment after a collection.</summary>
public sealed class ShowAfterTime : Behaviour
{
    /// <summary>Seconds of scaled time before collected coins reappear.</summary>
    public float delay = 0.15f;

    public SceneObject[] pickups = [];

    // Each collection schedules its own delayed Show; the scheduled calls are reused once they have run.
    private readonly List<DelayedShow> _scheduled = new();
    private WaitSeconds? _wait;

    protected override void Awake()
    {
        // Made up front, one per coin (a hidden coin cannot be collected again), so no collection allocates.
        _wait = new WaitSeconds(delay);
        while (_scheduled.Count < pickups.Length)
        {
            _scheduled.Add(new DelayedShow(this));
        }
    }

    /// <summary>Runs <see cref="Show"/> after <see cref="delay"/>; each collection schedules its own.</summary>
    public void ShowObjects()
    {
        if (_wait is null || _wait.Seconds != delay)
        {
            _wait = new WaitSeconds(delay);
        }

        DelayedShow? call = null;
        foreach (var s in _scheduled)
        {
            if (!s.Handle.IsRunning)
            {
                call = s;
                break;
            }
        }

        if (call is null)
        {
            call = new DelayedShow(this);
            _scheduled.Add(call);
        }

        call.Restart(_wait);
        call.Handle = StartRoutine(call);
    }

    /// <summary>Activates every coin of the group that is hidden.</summary>
    public void Show()
    {
        foreach (var pickup in pickups)
        {
            if (!pickup.ActiveSelf)
            {
                pickup.SetActive(true);
            }
        }
    }

    /// <summary>A delayed call of <see cref="Show"/>, written out so it can run again.</summary>
    private sealed class DelayedShow(ShowAfterTime owner) : IEnumerator
    {
        private WaitSeconds? _wait;
        private int _step;

        public RoutineHandle Handle { get; set; }

        public object? Current { get; private set; }

        public void Restart(WaitSeconds wait)
        {
            _wait = wait;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (_step++ == 0)
            {
                Current = _wait;
                return true;
            }

            Current = null;
            if (_step == 2)
            {
                owner.Show();
            }

            return false;
        }

        public void Reset() => _step = 0;
    }
}
