using System.Numerics;
using System.Runtime;
using Overtake.Engine.Audio;
using Overtake.Engine.Input;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Core;

/// <summary>What a host is made with. Everything has a headless default.</summary>
public sealed class HostOptions
{
    public IProgressStore? Store { get; init; }

    public int Seed { get; init; } = 1;

    public Log? Log { get; init; }

    public AppServices? App { get; init; }

    /// <summary>Whether the game runs with touch controls (the phone platform of the game's rules).</summary>
    public bool TouchMode { get; init; }

    /// <summary>
    /// When true an exception thrown by a behaviour stops the frame (tests, headless runs);
    /// when false it is logged and the frame goes on (the window, like a shipped game).
    /// </summary>
    public bool RethrowErrors { get; init; } = true;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// The engine host: owns the scene objects, calls their behaviours in a fixed frame order,
/// and holds the clocks, physics, input, user interface, render state, audio and services.
/// </summary>
public sealed class GameHost
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();

    // For each per-frame call, the behaviours in _behaviours' order less those that have shown they leave it empty.
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Behaviour> _held = new();
    private readonly List<Behaviour> _scratchBehaviours = new();
    private readonly bool _rethrow;
    private readonly Action<Exception>? _dispatchError;
    private int _constructionDepth;
    private int _nextObjectId;
    private double _physicsAccumulator;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        _rethrow = options.RethrowErrors;
        Time = new GameTime();
        Routines = new Routines(Time);
        if (!_rethrow)
        {
            Routines.ErrorHandler = ReportError;
            _dispatchError = e => ReportError("a dispatched callback", e);
        }

        Log = options.Log ?? new Log();
        _store = options.Store ?? new MemoryProgressStore();
        LaunchSeed = options.Seed;
        Random = new GameRandom(options.Seed);
        App = options.App ?? new AppServices(Log);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState(options.TouchMode);
        Scenes = new Scenes(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderState();
        Audio = new AudioSystem();
        Ui = new UiSystem(this);
        Dispatcher = new MainThreadDispatcher();
        CastCacheWarmUp.Run();
    }

    public GameTime Time { get; }

    public Routines Routines { get; }

    public Log Log { get; }

    /// <summary>
    /// The progress store; while a scratch session is open, its throwaway copy; while keys are pinned, the store
    /// with those keys held at their pinned values.
    /// </summary>
    public IProgressStore Store => _scratchStore ?? (IProgressStore?)_pinnedStore ?? _store;

    private readonly IProgressStore _store;
    private MemoryProgressStore? _scratchStore;
    private PinnedProgressStore? _pinnedStore;

    /// <summary>Whether some keys of <see cref="Store"/> are pinned (see <see cref="PinKeys"/>).</summary>
    public bool KeysPinned => _pinnedStore is not null;

    /// <summary>
    /// From now on <see cref="Store"/> reads <paramref name="pinned"/>'s keys at the values given, and keeps writes to
    /// them in memory, until <see cref="UnpinKeys"/>; every other key is the player's progress as ever. A second call
    /// replaces the pins. Nothing pinned ever reaches the store's file, so a session killed half-way leaves it as it was.
    /// </summary>
    public void PinKeys(IReadOnlyList<StoreEntry> pinned) => _pinnedStore = new PinnedProgressStore(_store, pinned);

    /// <summary>Drops the pins: the keys read what the store holds again.</summary>
    public void UnpinKeys() => _pinnedStore = null;

    /// <summary>Whether <see cref="Store"/> is a throwaway copy (a demo session) rather than the player's progress.</summary>
    public bool ScratchStoreActive => _scratchStore is not null;

    /// <summary>
    /// From now on <see cref="Store"/> reads a copy of the progress as it is and keeps every write in memory,
    /// until <see cref="EndScratchStore"/> drops the copy: for sessions that must leave no trace (a demo).
    /// </summary>
    public void BeginScratchStore()
    {
        if (_scratchStore is not null)
        {
            return;
        }

        var copy = new MemoryProgressStore();
        copy.SetMany(_store.Snapshot());
        _scratchStore = copy;
    }

    /// <summary>Drops the scratch copy: <see cref="Store"/> is the player's progress again, as it was.</summary>
    public void EndScratchStore() => _scratchStore = null;

    /// <summary>
    /// Folds the progress written so far into the store's main file, where the store keeps a log beside it: called at
    /// a run's end and whenever a scene loads, so no more than the current run ever lives in the log alone.
    /// </summary>
    public void CheckpointProgress()
    {
        if (_store is ICheckpointedStore store)
        {
            store.Checkpoint();
        }
    }

    public GameRandom Random { get; }

    /// <summary>The seed the host was made with (the random source may since have been reseeded for a run).</summary>
    public int LaunchSeed { get; }

    /// <summary>While set, every frame's time and sampled input are recorded into it.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>While set, frames take their time and input from a recording instead of the devices.</summary>
    public InputPlayback? Playback { get; set; }

    /// <summary>
    /// The clocks, the physics step's remainder and the input's carried state as they stand before this frame
    /// (call while a scene builds): what a replay restores to start a recorded run exactly.
    /// </summary>
    public RunStartState CaptureStartState() => new(
        Time.PreviousRealTime,
        Time.PreviousScaledTime,
        Time.FrameCount - 1,
        Time.FrameTimeScale,
        _physicsAccumulator,
        Input.HorizontalState,
        Input.SampledKeyMask);

    /// <summary>Puts the host where <see cref="CaptureStartState"/> found another one (before the first frame).</summary>
    public void RestoreStartState(RunStartState state)
    {
        Time.Restore(state.RealTime, state.ScaledTime, state.FrameCount, state.TimeScale);
        _physicsAccumulator = state.PhysicsAccumulator;
        Input.HorizontalState = state.Horizontal;
        Input.RestoreSampledKeys(state.PreviousKeys);
    }

    public AppServices App { get; }

    public ScreenInfo Screen { get; }

    public InputState Input { get; }

    public Scenes Scenes { get; }

    public PhysicsWorld Physics { get; }

    public RenderState Render { get; }

    public AudioSystem Audio { get; }

    public UiSystem Ui { get; }

    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Outside services registered by the program (or a test) for the game to find.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Behaviour errors caught and logged while <see cref="HostOptions.RethrowErrors"/> is off.</summary>
    public int ErrorCount { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public int BehaviourCount => _behaviours.Count;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// Moves on whenever an object changes parent or gains a component: what was looked up through the hierarchy
    /// before (a collider's body) may be kept while it stays the same.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty active object, optionally under a parent (placed at the parent's origin).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }

        return obj;
    }

    /// <summary>
    /// Opens a construction scope: behaviours added inside it are woken (Awake, OnEnable) only when the
    /// outermost scope closes, in the order they were added, so builders can set their fields first.
    /// </summary>
    public ConstructionScope Construct()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    public readonly struct ConstructionScope : IDisposable
    {
        private readonly GameHost _host;

        internal ConstructionScope(GameHost host)
        {
            _host = host;
        }

        public void Dispose() => _host.EndConstruction();
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }

        var batch = _held.ToArray();
        _held.Clear();
        foreach (var b in batch)
        {
            b.Held = false;
        }

        // Waking one behaviour may deactivate, destroy or create others; each is checked as it comes.
        foreach (var b in batch)
        {
            if (b.IsAlive && b.SceneObject.ActiveInHierarchy)
            {
                Wake(b);
            }
        }
    }

    /// <summary>Builds a copy of a template at the template's place (or the one given), under an optional parent.</summary>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (Construct())
        {
            var obj = template.Build(this);
            obj.Transform.Position = position ?? template.Position;
            obj.Transform.Rotation = rotation ?? template.Rotation;
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, keepWorld: true);
            }

            return obj;
        }
    }

    /// <summary>Destroys an object and its descendants: it is no longer alive at once and is removed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive)
        {
            return;
        }

        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.MarkDestroyed();
        Routines.StopAllOn(obj);
        foreach (var child in obj.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive && obj.ActiveInHierarchy && obj.CompareTag(tag))
            {
                return obj;
            }
        }

        return null;
    }

    public SceneObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive && (includeInactive || obj.ActiveInHierarchy) && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>Every live component of a type on active objects (or all objects), in creation order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive && (includeInactive || obj.ActiveInHierarchy))
            {
                obj.GetComponents(results);
            }
        }
    }

    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive && (includeInactive || obj.ActiveInHierarchy) && obj.GetComponent<T>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void OnComponentAdded(SceneObject obj, Component component)
    {
        if (component is not Behaviour b)
        {
            if (obj.ActiveInHierarchy)
            {
                component.NotifyActiveChanged(true);
            }

            return;
        }

        _behaviours.Add(b);
        _fixedUpdates.Add(b);
        _updates.Add(b);
        _lateUpdates.Add(b);
        if (_constructionDepth > 0)
        {
            b.Held = true;
            _held.Add(b);
        }
        else if (obj.ActiveInHierarchy)
        {
            Wake(b);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active) => ApplyActive(obj, active);

    private void ApplyActive(SceneObject obj, bool active)
    {
        if (obj.ActiveInHierarchy != active || !obj.IsAlive)
        {
            // An inactive child stays as it was when its parent is shown.
            return;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (obj.ActiveInHierarchy != active)
            {
                // A handler switched the object back; that switch did the rest.
                return;
            }

            var c = components[i];
            if (c is Behaviour b)
            {
                if (active)
                {
                    Wake(b);
                }
                else
                {
                    Sleep(b);
                }
            }
            else
            {
                c.NotifyActiveChanged(active);
            }
        }

        if (!active)
        {
            Routines.StopAllOn(obj);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ApplyActive(children[i].SceneObject, active);
        }
    }

    private void Wake(Behaviour b)
    {
        var obj = b.SceneObject;
        if (b.Held)
        {
            return;
        }

        if (b.LifeState == Behaviour.State.New)
        {
            b.LifeState = Behaviour.State.Awake;
            Guard(b, static x => x.Awake());
        }

        if (b.LifeState == Behaviour.State.Awake && b.Enabled && !b.EnableNotified && obj.IsAlive && obj.ActiveInHierarchy)
        {
            b.EnableNotified = true;
            Guard(b, static x => x.OnEnable());
            if (!b.Started && !b.QueuedForStart && b.EnableNotified)
            {
                b.QueuedForStart = true;
                _startQueue.Add(b);
            }
        }
    }

    private void Sleep(Behaviour b)
    {
        if (b.EnableNotified)
        {
            b.EnableNotified = false;
            Guard(b, static x => x.OnDisable());
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var obj = b.SceneObject;
        if (b.Enabled)
        {
            if (obj.ActiveInHierarchy)
            {
                Wake(b);
            }
        }
        else
        {
            Sleep(b);
        }
    }

    private void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e) when (!_rethrow)
        {
            ReportError(b, e);
        }
    }

    private void ReportError(Behaviour b, Exception e) => ReportError($"{b.GetType().Name} on '{b.SceneObject.Name}'", e);

    private void ReportError(string source, Exception e)
    {
        ErrorCount++;
        Log.Error($"{source}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Rounds of teardown an unload goes through before it gives up on handlers that keep making objects.</summary>
    private const int MaxUnloadRounds = 16;

    internal void UnloadSceneObjects()
    {
        // Roots that do not live across loads go, with everything under them. The disable and destroy
        // handlers this runs may make new objects; those belong to the scene going away, so they go too,
        // round after round until a round makes nothing new.
        for (int round = 0; ; round++)
        {
            bool any = false;
            for (int i = 0; i < _objects.Count; i++)
            {
                var obj = _objects[i];
                if (obj.IsAlive && obj.Transform.Parent is null && !obj.LivesAcrossLoads)
                {
                    Destroy(obj);
                    any = true;
                }
            }

            if (!any)
            {
                break;
            }

            FinishDestroyed();
            if (round == MaxUnloadRounds)
            {
                Log.Error($"Scene unload: handlers still made new objects after {MaxUnloadRounds} rounds of teardown; the rest stay.");
                break;
            }
        }

        _startQueue.RemoveAll(static b => !b.IsAlive);
        _scratchBehaviours.Clear();
        Routines.ReleaseStopped();
        Physics.ForgetDestroyed();
        Audio.ForgetDestroyed();
    }

    private void FinishDestroyed()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Handlers may destroy more objects; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var root = _destroyQueue[i];
            root.Transform.DetachAll();
            Teardown(root);
        }

        _destroyQueue.Clear();
        _objects.RemoveAll(static o => !o.IsAlive && o.TornDown);
        _behaviours.RemoveAll(static b => b.LifeState == Behaviour.State.Destroyed);
        _fixedUpdates.RemoveAll(static b => b.LifeState == Behaviour.State.Destroyed);
        _updates.RemoveAll(static b => b.LifeState == Behaviour.State.Destroyed);
        _lateUpdates.RemoveAll(static b => b.LifeState == Behaviour.State.Destroyed);
    }

    private void Teardown(SceneObject obj)
    {
        if (obj.TornDown)
        {
            return;
        }

        obj.TornDown = true;
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b)
            {
                Sleep(b);
                if (b.LifeState == Behaviour.State.Awake)
                {
                    Guard(b, static x => x.OnDestroy());
                }

                b.LifeState = Behaviour.State.Destroyed;
            }
        }

        obj.DetachComponents();

        // By index: a child's handlers may add children here, or take one off, while the loop runs.
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];

            // A child a handler just made under this object goes with it.
            if (child.SceneObject.IsAlive)
            {
                MarkDestroyed(child.SceneObject);
            }

            Teardown(child.SceneObject);

            // It stepped off (or took an earlier sibling with it): the next child is now at this index. Tearing
            // down twice does nothing, so looking at a torn-down child again is harmless.
            if (i >= children.Count || children[i] != child)
            {
                i--;
            }
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// One frame: scene load, first-frame set-ups, physics steps, input, per-frame calls, routines,
    /// after-all-per-frame calls, drawing, and removal of destroyed objects.
    /// </summary>
    public void RunFrame(double realSeconds, Action? draw = null)
    {
        if (FreezeOverlay is not null)
        {
            RunFrozenFrame(realSeconds, draw);
            return;
        }

        if (_parked)
        {
            // The first frame after a freeze goes on from the game's last one.
            _parked = false;
            Input.Unpark();
            Ui.Unpark();
            Audio.Silenced = false;
        }

        if (Playback is { } playback)
        {
            realSeconds = playback.BeginFrame(this, realSeconds);
        }

        Time.BeginFrame(realSeconds);
        bool loaded = Scenes.ApplyPending();
        // Service answers keep the device's time: a latency that ran out under an advertisement is due at once after it.
        Dispatcher.Drain(Time.DeviceTime, _dispatchError);
        RunStarts();
        if (loaded)
        {
            ReleaseLeftScene(firstLoad: Scenes.LoadCount == 1);
        }

        RunPhysics();
        Input.Sample(Time.UnscaledDeltaTime, Screen.Focused);
        Recorder?.Capture(realSeconds, this);
        Ui.ProcessPointers();
        Ui.Navigation.Process();
        Ui.ProcessText();
        RunUpdates(Phase.Update);
        Routines.Resume();
        RunUpdates(Phase.LateUpdate);
        Audio.Advance(Time.UnscaledDeltaTime);
        Render.Advance(Time.FrameDeltaTime, Time.ScaledTime);
        if (draw is not null)
        {
            Ui.BeginOverlay();
            RunOverlay();
            draw();
        }

        FinishDestroyed();
    }

    // ---------------------------------------------------------------- the freeze under a full-screen overlay

    private bool _parked;

    /// <summary>
    /// The full-screen overlay the app is frozen under (an advertisement), or null. While it is up, a frame moves
    /// the device's clock only: no scaled or real game time passes, and the scenes under it get no first-frame
    /// set-up, physics step, per-frame call, routine, scene load or input. The overlay's own
    /// behaviours and buttons go on, on <see cref="GameTime.DeviceTime"/>, with the keys, the pad and the pointers, and
    /// service answers still arrive.
    /// </summary>
    public SceneObject? FreezeOverlay { get; private set; }

    /// <summary>Whether the app is frozen under a full-screen overlay.</summary>
    public bool Frozen => FreezeOverlay is not null;

    /// <summary>
    /// Freezes the app under <paramref name="overlay"/> (a root object that lives across loads) from the next frame
    /// on; the rest of this frame goes on as it is. Ignored while another overlay holds the freeze.
    /// </summary>
    public void Freeze(SceneObject overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (FreezeOverlay is not null)
        {
            return;
        }

        FreezeOverlay = overlay;
    }

    /// <summary>Ends the freeze: the next frame is the game's again, going on where its last one stopped.</summary>
    public void Thaw(SceneObject overlay)
    {
        if (FreezeOverlay == overlay)
        {
            FreezeOverlay = null;
        }
    }

    private void RunFrozenFrame(double realSeconds, Action? draw)
    {
        if (!_parked)
        {
            _parked = true;
            Input.Park();
            Ui.Park();
            Audio.Silenced = true;
        }

        Time.BeginFrozenFrame(realSeconds);

        // Service answers still arrive (a rewarded advertisement reports its reward before it closes).
        Dispatcher.Drain(Time.DeviceTime, _dispatchError);
        RunStarts(frozen: true);
        Input.Sample(0f, frozen: true);
        Ui.ProcessPointers();
        if (FreezeOverlay is not null)
        {
            Ui.Navigation.Process();
        }

        if (FreezeOverlay is not null)
        {
            RunUpdates(Phase.Update, frozen: true);
        }

        if (draw is not null)
        {
            Ui.BeginOverlay();
            draw();
        }

        FinishDestroyed();
    }

    private bool OnOverlay(Behaviour b) => FreezeOverlay is { } overlay && b.SceneObject.Transform.Root == overlay.Transform;

    /// <summary>
    /// The frame a scene loads in is the one moment when everything of the scene before is garbage and the new
    /// scene's objects, built and started, will live until the next load. A full compacting collection here takes
    /// the old scene back at once and settles the new one in the oldest generation, where it costs the collector
    /// nothing until it goes. Left to itself the collector promotes each scene's objects over the minutes it runs
    /// and only rarely collects that generation, so memory rose with every restart long after the first ones.
    /// From the second load on the collection is the aggressive kind, which also hands the collector's emptied memory
    /// back to the system at once: otherwise it keeps emptied regions over a number of collections before letting them
    /// go, so memory fell by megabytes at some later restart instead of being settled from the first ones. The
    /// launch's first load has no scene before it and is part of the first frame, so it keeps the ordinary
    /// collection (the next load hands back what start-up left). The native heap gives its free pages back at the
    /// same moment (see <see cref="NativeHeap"/>).
    /// </summary>
    private static void ReleaseLeftScene(bool firstLoad)
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        var mode = firstLoad ? GCCollectionMode.Forced : GCCollectionMode.Aggressive;
        GC.Collect(GC.MaxGeneration, mode, blocking: true, compacting: true);
        NativeHeap.GiveBackFreePages();
    }

    private enum Phase
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }

    private void RunStarts(bool frozen = false)
    {
        int kept = 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (frozen && !OnOverlay(b))
            {
                // The scenes under a full-screen overlay start with their next frame.
                _startQueue[kept++] = b;
                continue;
            }

            b.QueuedForStart = false;
            if (b.Started || !b.EnableNotified || !b.IsAlive)
            {
                continue;
            }

            b.Started = true;
            Guard(b, static x => x.Start());
        }

        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    private void RunPhysics()
    {
        _physicsAccumulator = Math.Min(_physicsAccumulator + Time.FrameDeltaTime, GameTime.MaximumFrameTime + GameTime.PhysicsStep);
        while (_physicsAccumulator + 1e-9 >= GameTime.PhysicsStep)
        {
            _physicsAccumulator -= GameTime.PhysicsStep;
            Time.InPhysicsStep = true;
            try
            {
                RunUpdates(Phase.FixedUpdate);
                Physics.Step();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }

            PhysicsStepsRun++;
        }
    }

    /// <summary>Physics steps run since the host started.</summary>
    public long PhysicsStepsRun { get; private set; }

    private void RunUpdates(Phase phase, bool frozen = false)
    {
        var (callees, call) = phase switch
        {
            Phase.FixedUpdate => (_fixedUpdates, Behaviour.Calls.FixedUpdate),
            Phase.Update => (_updates, Behaviour.Calls.Update),
            _ => (_lateUpdates, Behaviour.Calls.LateUpdate),
        };

        _emptySeen = false;
        if (_rethrow)
        {
            RunUpdatesFrom(callees, 0, phase, call, frozen);
        }
        else
        {
            // The handler stays outside the loop, so the loop keeps its values in registers; after an error the pass
            // goes on with the next behaviour, as if each call had its own.
            for (int next = 0; ;)
            {
                try
                {
                    RunUpdatesFrom(callees, next, phase, call, frozen);
                    break;
                }
                catch (Exception e)
                {
                    ReportError(callees[_calling], e);
                    next = _calling + 1;
                }
            }
        }

        if (_emptySeen)
        {
            DropEmpty(callees, call);
        }
    }

    // The index in the pass's list of the behaviour being called, for the error report of a pass.
    private int _calling;

    // A pass met behaviours that have shown they leave its call empty: they leave its list after it.
    private bool _emptySeen;

    private void RunUpdatesFrom(List<Behaviour> callees, int start, Phase phase, Behaviour.Calls call, bool frozen)
    {
        // Index loop: behaviours added during the pass are not started yet, so they are skipped anyway.
        for (int i = start; i < callees.Count; i++)
        {
            var b = callees[i];
            if ((b.EmptyCalls & call) != 0)
            {
                _emptySeen = true;
                continue;
            }

            if (!b.CanRun || (frozen && !OnOverlay(b)))
            {
                continue;
            }

            _calling = i;
            switch (phase)
            {
                case Phase.FixedUpdate:
                    b.FixedUpdate();
                    break;
                case Phase.Update:
                    b.Update();
                    break;
                default:
                    b.LateUpdate();
                    break;
            }
        }
    }

    private static void DropEmpty(List<Behaviour> callees, Behaviour.Calls call)
    {
        int kept = 0;
        for (int i = 0; i < callees.Count; i++)
        {
            var b = callees[i];
            if ((b.EmptyCalls & call) == 0)
            {
                callees[kept++] = b;
            }
        }

        callees.RemoveRange(kept, callees.Count - kept);
    }

    private void RunOverlay()
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if ((b.EmptyCalls & Behaviour.Calls.Overlay) != 0 || !b.CanRun)
            {
                continue;
            }

            try
            {
                b.OnOverlay(Ui.Overlay);
            }
            catch (Exception e) when (!_rethrow)
            {
                ReportError(b, e);
            }
        }
    }

    /// <summary>Runs a contact callback on every runnable behaviour of an object.</summary>
    internal void SendContact(SceneObject target, ContactKind kind, Behaviour.Calls call, Collider other, Collision? collision)
    {
        // The caller has passed over objects whose behaviours all leave this call empty (QuietCalls).

        // Components are only ever added, so the behaviours the object had when the contact came are the first
        // ones of its list: a behaviour a handler adds hears nothing of it, without a copy of the list.
        int count = target.Behaviours.Count;
        if (_rethrow)
        {
            SendContactFrom(0, count, target, kind, call, other, collision);
            return;
        }

        // As for the per-frame calls: the handler outside the loop, the next behaviour after an error.
        for (int next = 0; ;)
        {
            try
            {
                SendContactFrom(next, count, target, kind, call, other, collision);
                return;
            }
            catch (Exception e)
            {
                ReportError(target.Behaviours[_contacting], e);
                next = _contacting + 1;
            }
        }
    }

    // The index in the target's behaviours of the one being told of a contact, for the error report.
    private int _contacting;

    private void SendContactFrom(int start, int count, SceneObject target, ContactKind kind, Behaviour.Calls call, Collider other, Collision? collision)
    {
        var behaviours = target.Behaviours;

        // Whether every behaviour of the object leaves this call empty; then the object hears of it no more.
        bool quiet = start == 0 && count == behaviours.Count;
        for (int i = start; i < count; i++)
        {
            var b = behaviours[i];
            if ((b.EmptyCalls & call) != 0 || !b.CanRun || !target.ActiveInHierarchy)
            {
                continue;
            }

            _contacting = i;
            switch (kind)
            {
                case ContactKind.TriggerEnter:
                    b.OnTriggerEnter(other);
                    break;
                case ContactKind.TriggerStay:
                    b.OnTriggerStay(other);
                    break;
                case ContactKind.TriggerExit:
                    b.OnTriggerExit(other);
                    break;
                default:
                    b.OnCollisionEnter(collision!);
                    break;
            }
        }

        if (quiet)
        {
            for (int i = 0; i < count; i++)
            {
                quiet &= (behaviours[i].EmptyCalls & call) != 0;
            }

            // Only while the object has the behaviours it had now: adding one clears this.
            if (quiet && count == behaviours.Count)
            {
                target.QuietCalls |= call;
            }
        }
    }
}

/// <summary>The size of the drawing surface in pixels, and whether it has the focus; the window keeps both current.</summary>
public sealed class ScreenInfo(int width, int height)
{
    /// <summary>Whether the window has the keyboard focus (always true headless unless a test clears it).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The display mode the player chose in the options; the window applies it when it changes.</summary>
    public DisplaySettings Display { get; } = new();

    public int Width { get; private set; } = Math.Max(1, width);

    public int Height { get; private set; } = Math.Max(1, height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
