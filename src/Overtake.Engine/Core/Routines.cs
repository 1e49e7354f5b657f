using System.Collections;

namespace Overtake.Engine.Core;

/// <summary>Yield this from a routine to wait a number of seconds of scaled time. Reusable: it holds no state.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait a number of seconds of real time, which runs at time scale 0 too.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Names a running routine so it can be stopped; stale handles stop nothing.</summary>
public readonly record struct RoutineHandle(Routines.Routine? Routine, int Generation)
{
    public bool IsRunning => Routine is { } r && r.Generation == Generation && r.Running;
}

/// <summary>
/// The host's timed routines: C# iterators owned by a behaviour that wait one frame (yield null),
/// seconds of scaled time (<see cref="WaitSeconds"/>) or of real time (<see cref="WaitRealSeconds"/>).
/// </summary>
public sealed class Routines
{
    // A wait ends when at least its duration has passed; the tolerance absorbs sums of float frame times.
    private const double Tolerance = 1e-6;

    private readonly GameTime _time;
    // Room for a busy scene from the start, so the first moments with many routines do not allocate mid-run.
    private const int Prepared = 32;

    private readonly List<Routine> _active = new(Prepared);
    private readonly Stack<Routine> _pool = new(Prepared);
    private bool _resuming;

    internal Routines(GameTime time)
    {
        _time = time;
        for (int i = 0; i < Prepared; i++)
        {
            _pool.Push(new Routine());
        }
    }

    /// <summary>When set, a routine that throws while resumed is reported here and the others go on.</summary>
    internal Action<Behaviour, Exception>? ErrorHandler { get; set; }

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _active)
            {
                if (r.Running)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public sealed class Routine
    {
        internal Behaviour? Owner { get; set; }

        internal IEnumerator? Body { get; set; }

        internal int Generation { get; set; }

        internal bool Running { get; set; }

        internal WaitKind Kind { get; set; }

        internal double WaitStart { get; set; }

        internal double WaitLength { get; set; }

        internal int WaitFrame { get; set; }
    }

    internal enum WaitKind
    {
        Frame,
        Scaled,
        Real,
    }

    public static IEnumerator DelayedCall(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            return default;
        }

        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Generation++;
        r.Owner = owner;
        r.Body = body;
        r.Running = true;
        _active.Add(r);
        var handle = new RoutineHandle(r, r.Generation);
        Step(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.Routine is { } r && r.Generation == handle.Generation)
        {
            r.Running = false;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _active)
        {
            if (r.Owner == owner)
            {
                r.Running = false;
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _active)
        {
            if (r.Owner is { } o && o.SceneObject == obj)
            {
                r.Running = false;
            }
        }
    }

    /// <summary>Frame step: resumes every routine whose wait has ended, then recycles finished ones.</summary>
    internal void Resume()
    {
        _resuming = true;
        int frame = _time.FrameCount;
        try
        {
            // Routines started during this pass are appended and checked too, but their waits began this frame.
            for (int i = 0; i < _active.Count; i++)
            {
                var r = _active[i];
                if (!r.Running || r.WaitFrame >= frame)
                {
                    continue;
                }

                bool due = r.Kind switch
                {
                    WaitKind.Frame => true,
                    WaitKind.Scaled => _time.ScaledTime - r.WaitStart + Tolerance >= r.WaitLength,
                    _ => _time.RealTime - r.WaitStart + Tolerance >= r.WaitLength,
                };
                if (due)
                {
                    StepReporting(r);
                }
            }
        }
        finally
        {
            _resuming = false;
        }

        Compact();
    }

    private void StepReporting(Routine r)
    {
        if (ErrorHandler is not { } report)
        {
            Step(r);
            return;
        }

        try
        {
            Step(r);
        }
        catch (Exception e)
        {
            // Step has already ended the routine.
            report(r.Owner!, e);
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch
        {
            r.Running = false;
            throw;
        }

        if (!r.Running)
        {
            return;
        }

        if (!more)
        {
            r.Running = false;
            return;
        }

        r.WaitFrame = _time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = WaitKind.Frame;
                break;
            case WaitSeconds w:
                r.Kind = WaitKind.Scaled;
                r.WaitStart = _time.ScaledTime;
                r.WaitLength = w.Seconds;
                break;
            case WaitRealSeconds w:
                r.Kind = WaitKind.Real;
                r.WaitStart = _time.RealTime;
                r.WaitLength = w.Seconds;
                break;
            default:
                throw new InvalidOperationException(
                    $"A routine of {r.Owner?.GetType().Name} yielded {r.Body.Current.GetType().Name}; yield null, WaitSeconds or WaitRealSeconds.");
        }
    }

    /// <summary>Recycles the routines that have ended now rather than at the next resume (a scene has just gone).</summary>
    internal void ReleaseStopped() => Compact();

    private void Compact()
    {
        if (_resuming)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var r = _active[read];
            if (r.Running)
            {
                _active[write++] = r;
            }
            else
            {
                r.Owner = null;
                r.Body = null;
                _pool.Push(r);
            }
        }

        _active.RemoveRange(write, _active.Count - write);
    }
}

/// <summary>
/// A routine that waits once (a <see cref="WaitSeconds"/> or <see cref="WaitRealSeconds"/>) and then runs its
/// action; given one, it runs <paramref name="first"/> as it starts, before the wait. Unlike an iterator it can be
/// restarted, so a behaviour that waits again and again allocates nothing.
/// </summary>
public sealed class DelayedAction(Action action, Action? first = null) : IEnumerator
{
    private object? _wait;
    private int _step;

    public object? Current { get; private set; }

    /// <summary>Readies the routine for another start with this wait.</summary>
    public DelayedAction Restart(object wait)
    {
        if (wait is not (WaitSeconds or WaitRealSeconds))
        {
            throw new ArgumentException("A delayed action waits on WaitSeconds or WaitRealSeconds.", nameof(wait));
        }

        _wait = wait;
        _step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                first?.Invoke();
                Current = _wait;
                return true;
            case 1:
                Current = null;
                action();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _step = 0;
}
