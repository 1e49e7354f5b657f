using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>Holds a group of coins and brings every collected one back a moment after a collection.</summary>
public sealed class ShowAfterTime : Behaviour
{
    /// <summary>Seconds of scaled time before collected coins reappear.</summary>
    public float delay = 0.15f;

    public SceneObject[] pickups = [];

    // Each collection schedules its own delayed Show; the scheduled calls are reused once they have run.
    private readonly List<DelayedAction> _scheduled = new();
    private readonly List<RoutineHandle> _running = new();
    private WaitSeconds? _wait;

    protected override void Awake()
    {
        // Made up front, one per coin (a hidden coin cannot be collected again), so no collection allocates.
        _wait = new WaitSeconds(delay);
        while (_scheduled.Count < pickups.Length)
        {
            AddCall();
        }
    }

    /// <summary>Runs <see cref="Show"/> after <see cref="delay"/>; each collection schedules its own.</summary>
    public void ShowObjects()
    {
        if (_wait is null || _wait.Seconds != delay)
        {
            _wait = new WaitSeconds(delay);
        }

        // A plain loop: a lambda's delegate would be made on the first collection of the process.
        int free = -1;
        for (int i = 0; i < _running.Count; i++)
        {
            if (!_running[i].IsRunning)
            {
                free = i;
                break;
            }
        }

        if (free < 0)
        {
            free = AddCall();
        }

        _running[free] = StartRoutine(_scheduled[free].Restart(_wait));
    }

    private int AddCall()
    {
        _scheduled.Add(new DelayedAction(Show));
        _running.Add(default);
        return _scheduled.Count - 1;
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
}
