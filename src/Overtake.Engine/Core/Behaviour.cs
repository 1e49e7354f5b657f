using System.Collections;
using System.Runtime.CompilerServices;
using Overtake.Engine.Physics;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Core;

/// <summary>
/// Game logic attached to a scene object. The host calls, in order and only while the behaviour is enabled
/// and its object active: Awake (once, at first activation), OnEnable, Start (once, before the first
/// per-frame call), then FixedUpdate / Update / LateUpdate, OnDisable, and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal enum State
    {
        New,
        Awake,
        Destroyed,
    }

    internal State LifeState { get; set; } = State.New;

    /// <summary>OnEnable has run and OnDisable has not yet answered it.</summary>
    internal bool EnableNotified { get; set; }

    internal bool Started { get; set; }

    internal bool QueuedForStart { get; set; }

    /// <summary>Added inside a construction scope that is still open: not woken yet.</summary>
    internal bool Held { get; set; }

    /// <summary>
    /// The per-frame and contact calls whose method this behaviour leaves empty. Each empty method below marks
    /// itself here the first time the host calls it, and the host makes that call no more: most behaviours have
    /// no fixed step, no late update and no contacts, and a call through the method table costs the same whether
    /// the method does anything or not. An override therefore never calls these base methods (they are empty).
    /// </summary>
    internal Calls EmptyCalls { get; private set; }

    [Flags]
    internal enum Calls : byte
    {
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        Overlay = 8,
        TriggerEnter = 16,
        TriggerStay = 32,
        TriggerExit = 64,
        CollisionEnter = 128,
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive)
            {
                Host.OnBehaviourEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnableNotified && IsAlive;

    /// <summary>Started and runnable this frame.</summary>
    internal bool CanRun
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EnableNotified && Started && SceneObject.IsAlive;
    }

    protected GameTime Time => Host.Time;

    protected Input.InputState Input => Host.Input;

    protected Services.GameRandom Random => Host.Random;

    protected Services.Log Log => Host.Log;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
        EmptyCalls |= Calls.FixedUpdate;
    }

    protected internal virtual void Update()
    {
        EmptyCalls |= Calls.Update;
    }

    protected internal virtual void LateUpdate()
    {
        EmptyCalls |= Calls.LateUpdate;
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Immediate-mode overlay drawing, called while the frame is drawn.</summary>
    protected internal virtual void OnOverlay(Overlay overlay)
    {
        EmptyCalls |= Calls.Overlay;
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
        EmptyCalls |= Calls.TriggerEnter;
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
        EmptyCalls |= Calls.TriggerStay;
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
        EmptyCalls |= Calls.TriggerExit;
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
        EmptyCalls |= Calls.CollisionEnter;
    }

    /// <summary>Starts a timed routine; it runs at once up to its first wait. Ignored on an inactive object.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Host.Routines.Stop(handle);

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time (a routine too).</summary>
    public RoutineHandle Invoke(Action action, float seconds) => StartRoutine(Routines.DelayedCall(action, seconds));
}
