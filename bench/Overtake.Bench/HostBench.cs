/*
 * Measures what a frame of GameHost costs under a made-up load. Run registers Build as the builder
 * of scene 0, runs 3000 unmeasured frames, then times a second batch one by one and returns a line
 * with the mean, the 99th percentile and the bytes allocated per frame. Build fills the scene with
 * Spinner, Mover and Ticker objects, which do their work while the host runs its frames. Figures
 * from two runs compare only while the object counts in Build stay the same.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Bench;

/// <summary>
/// Frame cost of the host itself: 1,000 behaviours with per-frame work, 100 moving box colliders of which
/// 10 are triggers, and 20 routines waiting on both clocks.
/// </summary>
public static class HostBench
{
    public static string Run(int frames)
    {
        var host = new GameHost();
        host.Scenes.Register(0, "bench", Build);
        host.Scenes.Load(0);

        // Settle: load the scene, start behaviours, grow the pools and let the JIT finish tiering up.
        for (int i = 0; i < 3000; i++)
        {
            host.RunFrame(1.0 / 60.0);
        }

        // Made before the allocation counter is read, so the array's own bytes are not charged to
        // the frames.
        var ticks = new long[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(1.0 / 60.0);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }

        // Read before the sort and the average, so whatever those allocate stays out. The counter
        // covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        double us = 1_000_000.0 / Stopwatch.Frequency;
        double mean = ticks.Average() * us;
        // The ticks are sorted by now: 6000 frames give index 5940 - 1 = 5939, with 60 slower or
        // equal frames above it.
        double p99 = ticks[(int)(frames * 0.99) - 1] * us;
        return string.Create(CultureInfo.InvariantCulture,
            $"host_frame behaviours={host.BehaviourCount} colliders={host.Physics.ColliderCount} routines={host.Routines.RunningCount} frames={frames} mean_us={mean:F1} p99_us={p99:F1} alloc_bytes_per_frame={allocated / (double)frames:F1}");
    }

    private static void Build(GameHost host)
    {
        var root = host.CreateObject("bench root");
        for (int i = 0; i < 1000 - 100 - 20; i++)
        {
            host.CreateObject("spinner", root.Transform).AddComponent<Spinner>();
        }

        // 100 bodies sliding back and forth along z through each other; every tenth is a trigger.
        for (int i = 0; i < 100; i++)
        {
            var obj = host.CreateObject($"mover {i}", root.Transform);
            // Ten lanes 1.5 apart: mover 23 starts at x 4.5, z 46, and neighbours in a lane start
            // 20 apart.
            obj.Transform.Position = new Vector3(i % 10 * 1.5f, 0, i * 2f);
            obj.AddComponent<Body>().IsKinematic = true;
            obj.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 2), IsTrigger = i % 10 == 0 });
            obj.AddComponent(new Mover { Phase = i * 0.37f });
        }

        for (int i = 0; i < 20; i++)
        {
            host.CreateObject($"ticker {i}", root.Transform).AddComponent(new Ticker { RealClock = i % 2 == 0 });
        }
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.RotateLocal(Vector3.UnitY, 90f * Time.DeltaTime);
    }

    private sealed class Mover : Behaviour
    {
        public float Phase { get; init; }

        private float _t;

        public int Contacts { get; private set; }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            var p = Transform.Position;
            // The sine is a step added to the present z, not a position: at most 0.2 a frame,
            // changing direction as the sine changes sign.
            Transform.Position = new Vector3(p.X, p.Y, p.Z + MathF.Sin(_t * 2f + Phase) * 0.2f);
        }

        protected override void OnTriggerStay(Collider other) => Contacts++;

        protected override void OnCollisionEnter(Collision collision) => Contacts++;
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Both waits are made once per ticker and yielded again on each turn, so the loop in Tick
        /// creates no new ones.
        /// </summary>
        private readonly WaitSeconds _scaled = new(0.25f);
        private readonly WaitRealSeconds _real = new(0.25f);

        public bool RealClock { get; init; }

        public int Ticks { get; private set; }

        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return RealClock ? _real : _scaled;
                yield return null;
            }
        }
    }
}
