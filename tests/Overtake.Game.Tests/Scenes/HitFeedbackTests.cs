using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Gameplay;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// A hit in the real run scene: besides the car's blink, red edges that fade out within their time and a short jolt
/// of the chase camera, which the comfort setting turns off; and in a run under way a hit allocates nothing.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class HitFeedbackTests : IDisposable
{
    private const double Dt = RunWorld.Dt;

    public void Dispose() => RunWorld.ResetLooks();

    private sealed class Run
    {
        public Run(int? screenShake = null, int mode = ProgressKeys.EndlessMode)
        {
            var store = RunWorld.Store(mode);
            if (screenShake is { } shake)
            {
                store.SetInt(ProgressKeys.ScreenShake, shake);
            }

            Host = RunWorld.Start(new HostOptions { Store = store, Seed = 1 }, firstFrame: false);

            // Past the start countdown, so the driving screen is up.
            for (int i = 0; i < (int)((ResumeCounter.Duration + 0.1) / Dt); i++)
            {
                Host.RunFrame(Dt);
            }
            Game = GameManager.Instance!;
            Road = Host.FindFirst<RoadMovement>()!;
            Player = Host.FindWithTag("Player")!.GetComponent<PlayerController>()!;
            Flash = Player.GetComponent<DamageFlash>()!;
            Feedback = Host.FindFirst<HitFeedback>()!;
            Chase = Host.FindFirst<CameraController>()!;
            Edges = Host.FindByName(DrivingScreen.HitFlashName, includeInactive: true)!;
        }

        public GameHost Host { get; }

        public GameManager Game { get; }

        public RoadMovement Road { get; }

        public PlayerController Player { get; }

        public DamageFlash Flash { get; }

        public HitFeedback Feedback { get; }

        public CameraController Chase { get; }

        public SceneObject Edges { get; }

        /// <summary>Where the camera sits from the car, less the chase offset.</summary>
        public Vector3 CameraDrift => Chase.Transform.Position - Player.Transform.Position - Chase.offset;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.RunFrame(Dt);
            }
        }

        /// <summary>Puts a traffic car right in front of the car at top speed and runs the frame it strikes in.</summary>
        public void Hit()
        {
            var car = Host.FindFirst<TrafficCar>()!;
            Road.speed = Road.maxSpeed;
            car.Transform.Position = Player.Transform.Position + new Vector3(0f, 0f, 2.5f);

            // Up to the first frame with a physics step: frames of 1/60 s do not all have one.
            long steps = Host.PhysicsStepsRun;
            do
            {
                Host.RunFrame(Dt);
            }
            while (Host.PhysicsStepsRun == steps);
        }
    }

    [Fact]
    public void A_hit_flashes_the_edges_red_and_the_flash_is_gone_after_its_time()
    {
        var run = new Run();
        Assert.False(run.Edges.ActiveSelf);

        run.Hit();
        Assert.Equal(1f, run.Game.hitCount);
        Assert.True(run.Flash.Enabled);
        Assert.True(run.Edges.ActiveInHierarchy);
        var edges = new List<Image>();
        run.Edges.GetComponentsInChildren(edges);
        Assert.Equal(4, edges.Count);
        float first = edges[0].Color.A;
        Assert.InRange(first, 0.5f, HitFeedback.PeakAlpha);
        Assert.True(edges[0].Color.R > 0.8f && edges[0].Color.G < 0.2f, $"not red: {edges[0].Color}");
        Assert.All(edges, e => Assert.NotNull(e.Picture));

        // It fades, frame by frame, and is gone by 0.4 s while the car still blinks.
        float last = first;
        int frames = 0;
        while (run.Edges.ActiveSelf && frames < 60)
        {
            run.Frames(1);
            frames++;
            if (run.Edges.ActiveSelf)
            {
                Assert.True(edges[0].Color.A < last, "the flash does not fade");
                last = edges[0].Color.A;
            }
        }

        Assert.InRange(frames * Dt, HitFeedback.FlashSeconds - (2 * Dt), HitFeedback.FlashSeconds + (2 * Dt));
        Assert.False(run.Edges.ActiveSelf);
        Assert.Equal(0f, run.Feedback.Alpha);
        Assert.True(run.Flash.Enabled);
    }

    [Fact]
    public void A_hit_jolts_the_camera_briefly_and_the_same_way_every_time()
    {
        var run = new Run();
        run.Frames(30);
        Assert.Equal(Vector3.Zero, run.Chase.HitShakeOffset);
        Assert.True(run.CameraDrift.Length() < 1e-3f, $"drift {run.CameraDrift} shake {run.Chase.canShake}");

        run.Hit();
        var jolts = new List<Vector3> { run.Chase.HitShakeOffset };
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            jolts.Add(run.Chase.HitShakeOffset);
        }

        float largest = jolts.Max(j => j.Length());
        Assert.InRange(largest, 0.05f, CameraController.HitShakeAmplitude * 1.2f);

        // Still after 0.3 s, and back on the chase offset.
        int moving = jolts.Count(j => j != Vector3.Zero);
        Assert.InRange(moving * Dt, CameraController.HitShakeSeconds - (2 * Dt), CameraController.HitShakeSeconds + Dt);
        Assert.Equal(Vector3.Zero, jolts[^1]);
        Assert.True(run.CameraDrift.Length() < 1e-3f, $"camera off by {run.CameraDrift}");

        // No random draw: a second run jolts identically.
        var again = new Run();
        again.Frames(30);
        again.Hit();
        Assert.Equal(jolts[0], again.Chase.HitShakeOffset);
        again.Frames(5);
        Assert.Equal(jolts[5], again.Chase.HitShakeOffset);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(null, true)]
    public void The_screen_shake_setting_decides_whether_a_hit_jolts_the_camera(int? setting, bool shakes)
    {
        var run = new Run(screenShake: setting);
        run.Frames(30);
        run.Hit();
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            moved |= run.Chase.HitShakeOffset != Vector3.Zero || run.CameraDrift.Length() > 1e-3f;
            run.Frames(1);
        }

        Assert.Equal(shakes, moved);

        // The flash is not a shake: it shows either way.
        Assert.True(run.Flash.Enabled);
    }

    [Fact]
    public void A_hit_in_a_run_under_way_allocates_nothing()
    {
        var run = new Run();
        run.Frames(120);

        // The first hit of the run wakes what a hit uses; the recovery ends before the measured one.
        run.Hit();
        run.Frames(120);
        Assert.False(run.Flash.Enabled);
        Assert.Equal(1f, run.Game.hitCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Hit();
        run.Frames(60);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2f, run.Game.hitCount);
        Assert.False(run.Edges.ActiveSelf);
        Assert.Equal(0L, used);
    }
}
