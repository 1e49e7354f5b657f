/*
 * Plays the assembled run scene and checks what comes of it: layout, driving, hits, looks,
 * on-screen controls and memory use. A test builds a Run, which fills a progress store, starts a
 * host through RunWorld and looks up the scene's main behaviours once. The world moves when a test
 * calls Frame or Seconds, so checks made between those calls see it standing still. In a frame the
 * optional autopilot writes its input first and the host steps after it. Paint and looks are
 * shared by the whole process, so they are put back when a test ends.
 */
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Gameplay;

namespace Overtake.Game.Tests.Scenes;

/// <summary>The real run scene, loaded through the game's scene table and driven frame by frame at 60 frames a second.</summary>
[Collection(RunCollection.Name)]
public sealed class RunSceneTests : IDisposable
{
    private const double Dt = RunWorld.Dt;
    /// <summary>
    /// Length of one road segment along Z. A segment's position marks its rear edge, so it covers
    /// the stretch from Z to Z + SegmentLength.
    /// </summary>
    private const float SegmentLength = 61.7014f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so a sky
    /// reached in one test does not colour the next.
    /// </summary>
    public void Dispose() => RunWorld.ResetLooks();

    /// <summary>
    /// One started run with the objects the tests ask about most. The references are fetched once
    /// in the constructor and belong to the scene loaded there.
    /// </summary>
    private sealed class Run
    {
        /// <summary>
        /// The store has to be filled before the host starts, because the scene is loaded inside
        /// RunWorld.Start. With selectedCar null the key stays missing, so the run falls back on
        /// its own choice of car.
        /// </summary>
        public Run(int seed = 1, int? selectedCar = null, int mode = ProgressKeys.EndlessMode, bool touch = false, bool autopilot = false)
        {
            var store = RunWorld.Store(mode);
            if (selectedCar is { } car)
            {
                store.SetInt(ProgressKeys.SelectedCar, car);
            }

            // Start also runs the first frame, so a new Run is already one sixtieth of a second
            // into the drive.
            Host = RunWorld.Start(new HostOptions { Store = store, Seed = seed, TouchMode = touch });
            Pilot = autopilot ? new Autopilot() : null;
            // Kept in a property rather than read from the static later, so a test that builds a
            // second Run can still ask the first one for its hits.
            Game = GameManager.Instance ?? throw new InvalidOperationException("the run has no controller");
            Road = Host.FindFirst<RoadMovement>()!;
            Player = Host.FindWithTag("Player")!.GetComponent<PlayerController>()!;
            Roads = Host.FindFirst<RoadSpawner>()!;
            Traffic = Host.FindFirst<TrafficSpawner>()!;
            Camera = Host.Render.MainCamera!;
        }

        public GameHost Host { get; }

        /// <summary>
        /// Settable so that a test can let the autopilot drive for a while and then take the
        /// steering over by setting it to null.
        /// </summary>
        public Autopilot? Pilot { get; set; }

        public GameManager Game { get; }

        public RoadMovement Road { get; }

        public PlayerController Player { get; }

        public RoadSpawner Roads { get; }

        public TrafficSpawner Traffic { get; }

        public Camera Camera { get; }

        /// <summary>
        /// Read from the transform at each access, so it follows the car from frame to frame.
        /// </summary>
        public Vector3 Car => Player.Transform.Position;

        public void Frame()
        {
            // The pilot goes before the step, so the input it sets is there for the frame about to
            // run.
            Pilot?.Apply(Host);
            Host.RunFrame(Dt);
        }

        /// <summary>Runs frames for <paramref name="seconds"/>, or until <paramref name="until"/> holds after a frame.</summary>
        public void Seconds(double seconds, Action? eachFrame = null, Func<bool>? until = null)
        {
            // Rounded because a division by 1/60 can land a hair under a whole number, and a bare
            // cast would then drop a frame: 1.1 s is 66 frames.
            int frames = (int)Math.Round(seconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                Frame();
                eachFrame?.Invoke();
                // Tested after the callback, so eachFrame has already seen the frame on which the
                // wait ends.
                if (until?.Invoke() == true)
                {
                    return;
                }
            }
        }

        /// <summary>
        /// Hidden objects count as found, which lets a test check that a panel or button exists but
        /// is switched off. A wrong name throws with that name instead of failing later on a null.
        /// </summary>
        public SceneObject Find(string name) =>
            Host.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named '{name}'");
    }

    [Fact]
    public void The_run_holds_what_its_behaviours_expect_and_drives_ten_seconds_without_an_error()
    {
        var run = new Run(autopilot: true);
        var host = run.Host;

        Assert.Equal(RunScene.SceneName, host.Scenes.ActiveName);
        Assert.Equal(55f, run.Camera.FieldOfView);
        Assert.Equal(150f, run.Camera.FarClip);
        Assert.NotEmpty(host.Render.Lights);
        Assert.True(host.Render.FogEnabled);
        Assert.Same(Looks.Day.Sky, host.Render.Sky);
        // Compares the two sequences element by element, so the traffic lines must match the lanes
        // in number, order and exact X.
        Assert.Equal(RoadModels.Layout.LaneX, run.Traffic.trafficLines.Select(l => l.Position.X));

        // The car: one dynamic body with exactly one box, and the speed model's object is neither it nor above it.
        var car = run.Player.SceneObject;
        var colliders = new List<Collider>();
        car.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Single(colliders);
        Assert.False(car.GetComponent<Body>()!.IsKinematic);
        Assert.False(car.GetComponent<DamageFlash>()!.Enabled);
        var roadStart = run.Road.Transform.Position;
        Assert.Equal(0f, roadStart.X);
        Assert.Equal(0f, roadStart.Y);
        // The constructor ran one frame from the origin, so the speed object has moved back by one
        // frame's travel: at speed 30 that would be -0.5. The whole number 3 here means decimal
        // places.
        Assert.Equal(-run.Road.speed / 60f, roadStart.Z, 3);
        for (var t = car.Transform; t is not null; t = t.Parent)
        {
            Assert.NotSame(run.Road.SceneObject, t.SceneObject);
        }

        // Traffic: a varied pool whose near-miss zones report to themselves, not to the car's behaviour.
        var pool = run.Traffic.Pool;
        Assert.True(pool.Count >= 10, $"{pool.Count} traffic cars");
        Assert.True(pool.Select(c => c.SceneObject.Name).Distinct().Count() >= 6);
        Assert.All(pool, c =>
        {
            Assert.Equal("TrafficCar", c.SceneObject.Tag);
            // The layer field is a bit mask holding just the car's own layer: for layer 8 it would
            // be 1 << 8 = 256.
            Assert.Equal(1 << c.SceneObject.Layer, c.trafficCarsLayer);
            // Single throws unless exactly one child carries the tag, so a second near-miss zone
            // would fail the test as surely as a missing one.
            var zone = c.SceneObject.Transform.Children.Select(t => t.SceneObject).Single(o => o.CompareTag("CloseCall"));
            Assert.NotNull(zone.GetComponent<Body>());
        });

        // Scenery and road draw in batches: many renderers, few mesh and material pairs (each vehicle model adds
        // one for its headlight beams, drawn only after dark).
        var renderers = host.Render.Renderers;
        int pairs = renderers.Select(r => (r.Mesh, r.SharedMaterial)).Distinct().Count();
        Assert.True(renderers.Count >= 200, $"{renderers.Count} renderers");
        Assert.True(pairs <= 100, $"{pairs} mesh and material pairs");

        float startZ = run.Car.Z;
        run.Seconds(10);

        Assert.Equal(0, host.ErrorCount);

        // It started at the origin, so its displacement is the distance driven (measured a frame late).
        Assert.Equal(-run.Road.Transform.Position.Z, run.Road.distance * 1000f, 3f);
        Assert.True(run.Car.Z - startZ > 200f, $"the car only went {run.Car.Z - startZ} m");
        Assert.EndsWith(" KM/H", run.Road.speedText!.Value);

        // The engine hum follows the speed.
        var engine = run.Find("Engine").GetComponent<AudioSource>()!;
        Assert.True(engine.IsPlaying);
        // Pitch rises in a straight line from 0.6 at a standstill; speed 50 gives 1.1.
        Assert.Equal(0.6f + run.Road.speed / 100f, engine.Pitch, 3);

        // A near miss shows the popup, which hides itself a second later.
        var popup = run.Find(DrivingScreen.CloseCallName);
        run.Game.EnableCloseCall();
        Assert.True(popup.ActiveSelf);
        Assert.Equal(DrivingScreen.CloseCallText, popup.GetComponent<Text>()!.Value);
        // 66 frames, six more than the popup's one second, so rounding at the edge does not decide
        // the result.
        run.Seconds(1.1);
        Assert.False(popup.ActiveSelf);
    }

    /// <summary>
    /// Follows the ring of road segments in two parts: 20 s under the autopilot, then steering held
    /// hard to either side. The no-damage mode keeps hits from ending the drive before both rails
    /// have been tried.
    /// </summary>
    [Fact]
    public void The_road_is_laid_again_ahead_in_order_and_the_rails_keep_the_car_on_it()
    {
        var run = new Run(mode: ProgressKeys.NoDamageMode, autopilot: true);
        var layout = RoadModels.Layout;
        float halfWidth = run.Player.GetComponent<BoxCollider>()!.Size.X / 2f;
        // The car's centre can come no nearer to a rail than half its width; 0.3 is slack for
        // contact. With a rail at 5 and a car 2 wide, the limit would be 5 - 1 + 0.3 = 4.3.
        float limit = layout.RailX - halfWidth + 0.3f;
        var firstRear = run.Roads.roads[0];
        // Copied now, because the segment gets a new position when it is laid again.
        float firstRearZ = firstRear.Transform.Position.Z;
        int recycles = 0;
        float firstRecycleCarZ = float.NaN;
        var rearmost = firstRear;

        // Runs after each frame of the drive, so a gap in the road that lasts a single frame is
        // enough to fail.
        void Check()
        {
            var roads = run.Roads.roads;
            Assert.Equal(RunScene.SegmentCount, roads.Count);
            for (int i = 1; i < roads.Count; i++)
            {
                // Also proves the order of the list: index 0 is the rearmost segment, and each
                // following one starts a segment length further on.
                Assert.Equal(SegmentLength, roads[i].Transform.Position.Z - roads[i - 1].Transform.Position.Z, 0.01f);
            }

            float cameraZ = run.Camera.Transform.Position.Z;
            // The rear edge must lie at least two segments, about 123.4, behind the camera, so
            // road is not taken away while it could still be seen.
            Assert.True(roads[0].Transform.Position.Z + 2 * SegmentLength <= cameraZ, "two segments behind the camera");
            Assert.True(roads[^1].Transform.Position.Z + SegmentLength >= cameraZ + run.Camera.FarClip, "road past the far clip");
            Assert.InRange(run.Car.X, -limit, limit);
            Assert.InRange(run.Car.Z, roads[0].Transform.Position.Z, roads[^1].Transform.Position.Z + SegmentLength);
            // A different object at index 0 means that the old rearmost segment has been moved to
            // the front. Comparing references finds this without looking at positions.
            if (!ReferenceEquals(roads[0], rearmost))
            {
                rearmost = roads[0];
                // The count is raised after the comparison, so the car's position is noted on the
                // first recycle and left alone on later ones.
                if (recycles++ == 0)
                {
                    firstRecycleCarZ = run.Car.Z;
                }
            }
        }

        run.Seconds(20, Check);

        // Then hard against each rail.
        run.Pilot = null;
        run.Host.Input.SetAxisOverride(InputState.Horizontal, 1f);
        run.Seconds(3, Check);
        Assert.True(run.Car.X > layout.RailX - halfWidth - 0.3f, $"the car stopped at x {run.Car.X}, short of the right rail");
        run.Host.Input.SetAxisOverride(InputState.Horizontal, -1f);
        // Longer than the push to the right, since the car now starts at the right rail and has
        // the whole width of the road to cross.
        run.Seconds(5, Check);
        Assert.True(run.Car.X < -layout.RailX + halfWidth + 0.3f, $"the car stopped at x {run.Car.X}, short of the left rail");

        // The first segment laid again came from behind the car; by now the ring has gone round more than once.
        Assert.True(firstRearZ + SegmentLength < firstRecycleCarZ);
        Assert.True(recycles > RunScene.SegmentCount, $"{recycles} recycles");
    }

    /// <summary>
    /// The index goes into the store before the scene loads. Cars 0 and 1 have top speeds of their
    /// own, while 2 and 5 share 100, so the speed alone does not tell the cars apart and the body's
    /// material and collider are compared as well.
    /// </summary>
    [Theory]
    [InlineData(0, 70f)]
    [InlineData(1, 80f)]
    [InlineData(2, 100f)]
    [InlineData(5, 100f)]
    public void The_stored_car_is_the_one_shown_and_sets_the_top_speed(int selected, float topSpeed)
    {
        var run = new Run(selectedCar: selected);
        var model = CarModels.Get(selected);

        Assert.Equal(CarModels.Count, run.Game.cars.Length);
        for (int i = 0; i < run.Game.cars.Length; i++)
        {
            // Covers both directions: the chosen car is active and the rest are hidden.
            Assert.Equal(i == selected, run.Game.cars[i].ActiveSelf);
        }

        Assert.Equal(topSpeed, run.Road.maxSpeed);
        // The same material object, not a copy, so paint given to the model's material shows on
        // the car in the run.
        Assert.Same(model.BodyMaterial, run.Player._renderer!.SharedMaterial);
        Assert.Same(run.Game.cars[selected], run.Player._renderer.SceneObject);
        Assert.Equal(model.ColliderSize, run.Player.GetComponent<BoxCollider>()!.Size);
    }

    /// <summary>
    /// With no autopilot and no input the car stays in its starting lane, and the fixed seed makes
    /// the traffic repeatable. The 120 s are an upper bound; the drive stops on the frame the game
    /// is over.
    /// </summary>
    [Fact]
    public void Driving_straight_on_into_traffic_ends_the_run_at_the_third_hit()
    {
        var run = new Run(seed: 1);
        float x = run.Car.X;
        var hitTimes = new List<double>();
        float hits = 0f;

        run.Seconds(120, () =>
        {
            // Adds one entry per frame in which the count changed. Two hits in one frame would
            // leave a single entry, so three entries for three hits show that they came in
            // separate frames.
            if (run.Game.hitCount != hits)
            {
                hits = run.Game.hitCount;
                hitTimes.Add(run.Host.Time.ScaledTime);
            }
        }, () => run.Game.isGameOver);

        Assert.True(run.Game.isGameOver, $"still driving after 120 s with {run.Game.hitCount} hits");
        Assert.Equal(3f, run.Game.hitCount);
        Assert.Equal(3, hitTimes.Count);
        Assert.Equal("CRASHED!!!", run.Game.GameOverReason);
        Assert.Equal(x, run.Car.X, 3);
    }

    /// <summary>
    /// Both drives use the same seed, and the first is finished before the second is built. The
    /// comparison is strict, so the car left alone must take at least one hit for the test to mean
    /// anything.
    /// </summary>
    [Fact]
    public void The_autopilot_drives_a_minute_and_is_hit_less_often_than_a_car_left_alone()
    {
        const int seed = 1;
        var idle = new Run(seed);
        idle.Seconds(60, until: () => idle.Game.isGameOver);

        var run = new Run(seed, autopilot: true);
        var lanesVisited = new HashSet<int>();
        float lastDistance = run.Road.distance;
        // Driven in steps of one second so that a car stuck behind traffic is reported with the
        // second in which it stopped gaining distance.
        for (int second = 0; second < 60; second++)
        {
            run.Seconds(1, () => lanesVisited.Add(run.Pilot!.TargetLane));
            Assert.True(run.Road.distance > lastDistance, $"no distance gained in second {second + 1}");
            lastDistance = run.Road.distance;
        }

        Assert.True(run.Game.hitCount < idle.Game.hitCount, $"autopilot {run.Game.hitCount} hits, left alone {idle.Game.hitCount}");
        Assert.False(run.Game.isGameOver);
        // 3 km in 60 s is an average above 50 m/s, so the autopilot cannot pass by crawling along
        // behind the traffic.
        Assert.True(run.Road.distance > 3f, $"{run.Road.distance} km");
        Assert.True(run.Game.closeCallCounter > 0);
        Assert.True(lanesVisited.Count >= 3, $"lanes used: {string.Join(", ", lanesVisited)}");
    }

    [Fact]
    public void Three_sky_triggers_take_the_look_from_day_through_sunset_and_night_back_to_day()
    {
        // Hits cost nothing in this mode, so the drive lasts as long as the three looks take.
        var run = new Run(selectedCar: 2, mode: ProgressKeys.NoDamageMode, autopilot: true);
        var host = run.Host;
        var sun = host.FindByName(RunScene.SunName)!.GetComponent<Light>()!;
        var changes = new List<(double Time, SkyMaterial Sky)>();
        var shown = host.Render.Sky;

        // Waits for the third change of sky, for 300 s at most.
        run.Seconds(300, () =>
        {
            if (!ReferenceEquals(host.Render.Sky, shown))
            {
                shown = host.Render.Sky;
                changes.Add((host.Time.ScaledTime, shown));
                // Looked up from the sky now showing. Fog, lamps, sun and road are compared in the
                // same frame, so a look that arrived in pieces would fail.
                var look = Looks.Of(shown)!;
                Assert.Equal(look.FogEnd, host.Render.FogEnd);
                Assert.Equal(look.FogStart, host.Render.FogStart);
                Assert.Equal(look.LampColor, SharedMaterials.Lamps.Color);
                Assert.Equal(look.LightColor, sun.Color);
                Assert.Equal(look.EnvColor, SharedMaterials.Road.Color);
            }
        }, () => changes.Count == 3);

        // Checks number and order together, so a drive that ran out of time fails here before the
        // indexes below are used.
        Assert.Equal([Looks.Sunset.Sky, Looks.Night.Sky, Looks.Day.Sky], changes.Select(c => c.Sky));

        // Each look lasts a good while of driving, not one trip round the ring.
        Assert.True(changes[0].Time > 30, $"sunset after {changes[0].Time:F0} s");
        Assert.True(changes[1].Time - changes[0].Time > 40, $"sunset lasted {changes[1].Time - changes[0].Time:F0} s");
        Assert.True(changes[2].Time - changes[1].Time > 40, $"night lasted {changes[2].Time - changes[1].Time:F0} s");
    }

    [Fact]
    public void In_touch_mode_the_hold_buttons_are_on_screen_and_holding_nitro_starts_it()
    {
        var run = new Run(touch: true);
        var host = run.Host;

        // The driving controls come up when the start countdown ends.
        Assert.False(run.Find(DrivingScreen.NitroButtonName).ActiveInHierarchy);
        // Six frames past the countdown, so the driving panel is up before the buttons are looked
        // at.
        run.Seconds(ResumeCounter.Duration + 0.1);
        var buttons = new Dictionary<string, UIController>();
        foreach (var name in new[]
        {
            DrivingScreen.BrakeButtonName, DrivingScreen.BrakeButton2Name, DrivingScreen.NitroButtonName,
            DrivingScreen.HornButtonName, DrivingScreen.LeftButtonName, DrivingScreen.RightButtonName,
        })
        {
            var obj = run.Find(name);
            Assert.True(obj.ActiveInHierarchy, name);
            // An image that is no raycast target would be drawn but passed over when a touch is
            // matched to a control.
            Assert.True(obj.GetComponent<Image>()!.RaycastTarget, name);
            buttons[name] = obj.GetComponent<UIController>()!;
        }

        // Reference checks on the wiring: two buttons swapped by mistake would look right on
        // screen and still fail here.
        Assert.Same(buttons[DrivingScreen.BrakeButtonName], run.Road.brakeButton);
        Assert.Same(buttons[DrivingScreen.BrakeButton2Name], run.Road.brakeButton2);
        Assert.Same(buttons[DrivingScreen.NitroButtonName], run.Road.NOSButton);
        Assert.Same(buttons[DrivingScreen.HornButtonName], run.Road.hornButton);
        Assert.Same(buttons[DrivingScreen.LeftButtonName], run.Player.leftButton);
        Assert.Same(buttons[DrivingScreen.RightButtonName], run.Player.rightButton);
        Assert.Null(host.FindByName(DrivingScreen.KeyHintsName, includeInactive: true));

        // A finger on the nitro button, through the same pointer path as a real touch.
        var (x, y, w, h) = host.Ui.ScreenRect(run.Find(DrivingScreen.NitroButtonName).GetComponent<RectTransform>()!);
        // The rectangle is a corner and a size, so half the size is added: x 100 and width 80 give
        // 140.
        var centre = new Vector2(x + w / 2, y + h / 2);
        // Makes sure nothing lies over the button at that point, as the press below would then
        // land on something else.
        Assert.Same(run.Find(DrivingScreen.NitroButtonName), host.Ui.HitTest(centre));
        host.Input.SetPointer(new PointerSample(1, centre, true));
        // The pointer is set once and stays down for these 12 frames, which makes it a hold and
        // not a tap.
        run.Seconds(0.2);
        Assert.True(run.Road.useNOS);
        Assert.True(run.Road.nos < 100f);

        // An empty set of pointers is the finger lifted.
        host.Input.SetPointers([]);
        run.Seconds(0.3);
        Assert.False(run.Road.useNOS);
    }

    [Fact]
    public void The_desktop_screen_shows_the_key_hints_and_no_hold_buttons()
    {
        var run = new Run();

        Assert.Equal(DrivingScreen.KeyHintsText, run.Find(DrivingScreen.KeyHintsName).GetComponent<Text>()!.Value);
        Assert.Null(run.Host.FindByName(DrivingScreen.NitroButtonName, includeInactive: true));
        Assert.Null(run.Road.NOSButton);
        Assert.Null(run.Player.leftButton);
        Assert.True(run.Road.nosFillImage!.Filled);

        // Rebound keys show at once: brake on B, and steering left only on its second key.
        var bindings = run.Host.Input.Bindings;
        bindings.BindKey(InputAction.Brake, 0, "B");
        bindings.BindKey(InputAction.SteerLeft, 0, "Q");
        run.Seconds(ResumeCounter.Duration + 0.2);
        // The line is put together from the current bindings: Q and B are the new keys, while the
        // arrow for steering right and F for nitro are unchanged.
        Assert.Equal("Q/→ steer · B brake · F nitro · Esc pause", run.Find(DrivingScreen.KeyHintsName).GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Garbage made per frame would in time bring collections and with them stutter, so the limit
    /// is exactly zero bytes.
    /// </summary>
    [Fact]
    public void After_warm_up_the_autopilot_run_allocates_nothing_per_frame()
    {
        var run = new Run(seed: 1, autopilot: true);
        // One-time allocations, such as pools growing and code running for the first time, have 20
        // s to happen before the count starts.
        run.Seconds(20);
        int closeCalls = run.Game.closeCallCounter;

        // Counts this thread's allocations alone. It is read after the near-miss count, so nothing
        // but the loop lies between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Calls Frame directly for 600 frames, or 10 s, with no callbacks whose delegates
            // could add to the count.
            run.Frame();
        }

        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, used);

        // The stretch measured was a real drive: the read-outs and near misses kept changing.
        Assert.True(run.Game.closeCallCounter > closeCalls);
        Assert.EndsWith(" KM", run.Road.distanceText!.Value);
    }
}
