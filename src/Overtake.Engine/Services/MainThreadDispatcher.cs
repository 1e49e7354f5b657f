using System.Collections.Concurrent;

namespace Overtake.Engine.Services;

/// <summary>
/// Runs callbacks on the frame thread: service answers posted from any thread (or due later on the
/// host's real clock) run at the start of a frame, never in the middle of a behaviour's work.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _incoming = new();
    // Room for a start-up's worth of answers, so a burst of them arriving later grows nothing on that frame.
    private readonly List<(double Due, long Order, Action Action)> _delayed = new(32);
    private readonly List<Action> _ready = new(32);
    private double _now;
    private long _order;

    /// <summary>Runs the action at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _incoming.Enqueue(action);
    }

    /// <summary>Runs the action at the first frame at least <paramref name="realSeconds"/> of real time from now. Frame thread only.</summary>
    public void PostAfter(double realSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _delayed.Add((_now + Math.Max(0, realSeconds), _order++, action));
    }

    public int PendingCount => _incoming.Count + _delayed.Count;

    /// <summary>Runs what is due. With <paramref name="onError"/> a failing callback is reported and the rest run.</summary>
    internal void Drain(double realTime, Action<Exception>? onError = null)
    {
        _now = realTime;
        while (_incoming.TryDequeue(out var action))
        {
            _ready.Add(action);
        }

        if (_delayed.Count > 0)
        {
            // Due callbacks run in the order they were posted.
            _delayed.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            int due = 0;
            while (due < _delayed.Count && _delayed[due].Due <= realTime + 1e-9)
            {
                _ready.Add(_delayed[due].Action);
                due++;
            }

            _delayed.RemoveRange(0, due);
        }

        int ran = 0;
        try
        {
            while (ran < _ready.Count)
            {
                var action = _ready[ran++];
                if (onError is null)
                {
                    action();
                    continue;
                }

                try
                {
                    action();
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
        }
        finally
        {
            // A callback runs once, even when it fails; those after a rethrown failure run next frame.
            _ready.RemoveRange(0, ran);
        }
    }
}
