/*
 * Gives the engine tests their common tools: a way to step a host through frames, a vector
 * comparison with a tolerance, and two behaviours that record what the engine calls on them. A
 * test attaches a recorder to a scene object, drives the host and then compares the recorded
 * strings in order. Probes that are handed the same journal list also show the order of calls
 * between objects, since each appends at the moment it is called.
 */
using System.Collections;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Engine.Tests;

internal static class HostSteps
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> real time each.</summary>
    public static void Frames(this GameHost host, int frames, double seconds = 0.02)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(seconds);
        }
    }

    /// <summary>
    /// Compares the straight-line distance, so errors on the three axes add up; a distance equal to
    /// the tolerance still passes.
    /// </summary>
    public static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.Distance(a, b) <= tolerance;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Near(expected, actual, tolerance), $"expected {expected}, got {actual}");
}

/// <summary>Writes every lifecycle call it gets, as "label.Call", into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "p";

    /// <summary>Counts frames on a one-frame routine started by OnEnable, when set.</summary>
    public bool CountOnEnable { get; set; }

    public int Counted { get; private set; }

    public RoutineHandle Counter { get; private set; }

    public float LastFixedDelta { get; private set; }

    public float LastUpdateDelta { get; private set; }

    protected void Note(string call) => Journal.Add($"{Label}.{call}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable()
    {
        Note("OnEnable");
        if (CountOnEnable)
        {
            Counter = StartRoutine(CountFrames());
        }
    }

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate()
    {
        // Read during the call, so a test can tell the delta seen by a fixed step from the one
        // seen in Update.
        LastFixedDelta = Time.DeltaTime;
        Note("FixedUpdate");
    }

    protected internal override void Update()
    {
        LastUpdateDelta = Time.DeltaTime;
        Note("Update");
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// The routine's first step sets the count to zero and each later resume adds one, so the first
    /// step and three more leave 3. The loop has no end of its own.
    /// </summary>
    public IEnumerator CountFrames()
    {
        Counted = 0;
        while (true)
        {
            yield return null;
            Counted++;
        }
    }
}

/// <summary>Records contacts as "Enter:other", "Stay:other", "Exit:other" and "Hit:other".</summary>
internal sealed class ContactProbe : Behaviour
{
    public List<string> Events { get; } = new();

    public List<Collision> Collisions { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // The name joins the trigger events to keep the overall order; the collision itself is
        // kept for tests that look at its details.
        Events.Add("Hit:" + collision.Collider.Name);
        Collisions.Add(collision);
    }
}
