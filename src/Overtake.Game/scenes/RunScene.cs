using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Game.Common;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Scenes;

/// <summary>
/// Scene 2, the run: a ring of road segments with rails, scenery and triggers, the player's car with
/// its six models and effects, the chase camera, the speed model, traffic, pickups, coin rows, the run
/// controller, the driving screen with the modes' displays, and for the final race its opponents and finish.
/// </summary>
public static class RunScene
{
    public const int BuildIndex = 2;
    public const string SceneName = "run";

    public const string RoadMovementName = "RoadMovement";
    public const string GameManagerName = "GameManager";
    public const string PlayerName = "PlayerCar";
    public const string PlayerBodyName = "Body";
    public const string CameraName = "Main Camera";
    public const string RoadName = "Road";
    public const string TrafficName = "Traffic";
    public const string PickupsName = "Pickups";
    public const string SunName = "Sun";

    /// <summary>Segments in the ring: two behind the camera, and road well past the far clip ahead.</summary>
    public const int SegmentCount = 9;

    /// <summary>Segments laid behind the one the car starts in.</summary>
    public const int SegmentsBehind = 3;

    /// <summary>How far into its segment the car starts.</summary>
    public const float StartZ = 4f;

    /// <summary>The lane the car starts in (0 is the leftmost).</summary>
    public const int StartLane = 1;

    /// <summary>The physics layer of traffic bodies.</summary>
    public const int TrafficLayer = 8;

    /// <summary>The segment (by ring position) that carries the time-of-day trigger.</summary>
    public const int SkyTriggerSegment = SegmentsBehind;

    /// <summary>The time-of-day trigger is live on one lap of its segment in this many (about a minute at top speed).</summary>
    public const int SkyTriggerEveryLaps = 5;

    /// <summary>Sideways speed of the car at full steering.</summary>
    public const float SteeringSpeed = 9f;

    public const float StartSpeed = 20f;

    /// <summary>Traffic cars heard at once.</summary>
    private const int TrafficVoices = 3;

    public static readonly Vector3 CameraOffset = new(0f, 2.6f, -6.6f);

    /// <summary>Nose-down tilt of the chase camera, so the car sits in the lower third of the picture.</summary>
    public const float CameraPitch = 9f;

    /// <summary>Pooled cars wait here, far behind, so the spawner sends them all up the road at once.</summary>
    private const float WaitingZ = -1000f;

    private const float PickupHeight = 1f;

    // Enough kinds and paints for a varied road; trucks and buses are the slow ones to pass.
    private static readonly (TrafficKind Kind, int Paint)[] s_trafficPool =
    [
        (TrafficKind.Hatchback, 0), (TrafficKind.Sedan, 0), (TrafficKind.Van, 0), (TrafficKind.Truck, 0),
        (TrafficKind.Bus, 0), (TrafficKind.Pickup, 0), (TrafficKind.Taxi, 0), (TrafficKind.Sedan, 1),
        (TrafficKind.Hatchback, 1), (TrafficKind.Van, 1), (TrafficKind.Pickup, 1), (TrafficKind.Sedan, 2),
    ];

    private static readonly Pickup.PickupType[] s_pickupPool =
    [
        Pickup.PickupType.NOS, Pickup.PickupType.COLOR, Pickup.PickupType.NOS, Pickup.PickupType.STAR,
        Pickup.PickupType.NOS, Pickup.PickupType.COLOR, Pickup.PickupType.STAR,
    ];

    // Coin rows: lane, z of the first coin, coins in the row.
    private static readonly (int Lane, float Z, int Count)[] s_coinRows =
    [
        (2, 70f, 6), (0, 190f, 6), (3, 320f, 6), (1, 450f, 6),
    ];

    private static int s_warming;

    /// <summary>
    /// Makes the run's generated assets (traffic, cars, road and scenery meshes, pickups, sounds and music) on a
    /// worker thread, once per process, while the preloader and the menu are up: the first run of a launch then
    /// builds as fast as every later one instead of making them all in its first frame. Each asset is made once
    /// either way: a run that asks first waits for it.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref s_warming, 1) != 0)
        {
            return;
        }

        _ = Task.Run(static () =>
        {
            foreach (var make in AssetMakers)
            {
                make();
            }
        });
    }

    /// <summary>
    /// As <see cref="WarmUpInBackground"/>, but each asset on a worker of its own, the slowest first: for a process
    /// that builds a run at once (a replay), whose first frame then waits for the slowest asset rather than for all of
    /// them one after another (about 0.2 s of work, 0.08 s of it the music).
    /// </summary>
    public static void WarmUpInParallel()
    {
        if (Interlocked.Exchange(ref s_warming, 1) != 0)
        {
            return;
        }

        foreach (var make in AssetMakers)
        {
            _ = Task.Run(make);
        }
    }

    // What a run's build would otherwise make on the frame thread, the slowest first, and the game's code.
    private static readonly Action[] AssetMakers =
    [
        static () => _ = MusicSynth.Track,
        static () => _ = SoundSynth.Loops,
        static () => _ = CarModels.All,
        static () => _ = Scenery.All,
        static () => _ = TrafficModels.All,
        static () => _ = SoundSynth.OneShots,
        static () =>
        {
            _ = RoadModels.Ground;
            _ = RoadModels.Rails;
            _ = PickupModels.Nitro;
            _ = PickupModels.PaintCube;
            _ = PickupModels.Coin;
            _ = PickupModels.Star;
        },
        PrepareGameCode,
    ];

    /// <summary>
    /// Compiles the game's methods ahead of their first call (a build without ahead-of-time code compiles each
    /// the first time it runs, and the first run of a launch called most of them in its first frame).
    /// </summary>
    private static void PrepareGameCode()
    {
        // Code compiled to native ahead of time (the Linux release) has nothing left to compile.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
        {
            return;
        }

        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var type in typeof(RunScene).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(All))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                {
                    continue;
                }

                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
                {
                    // Left to be compiled on its first call, as without this.
                }
            }
        }
    }

    public static void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        GraphicsController.ApplyStored(host);

        // Every behaviour's fields are set before any of them wakes; the run controller wakes last,
        // since it picks the car and writes the top speed into the speed model when it does.
        using (host.Construct())
        {
            // First: the run's seed, and its recording (or replay), before anything draws from the random source.
            RunRecorder.Begin(host);
            int selectedCar = host.Store.GetInt(ProgressKeys.SelectedCar);
            var sun = BuildLook(host);
            var lanes = BuildLanes(host);
            var spawnManager = BuildRoad(host);
            var start = new Vector3(RoadModels.Layout.LaneX[StartLane], 0f, StartZ);
            var camera = BuildCamera(host, start);
            var screen = DrivingScreen.Build(host);
            var displays = ModeDisplays.Build(host, screen.Root.Transform);
            var roadMovement = BuildRoadMovement(host, camera.GetComponent<CameraController>()!, screen, displays);
            var cars = BuildPlayer(host, start, selectedCar, roadMovement, spawnManager, screen);
            bool race = RaceTrack.IsRace(host.Store);
            var traffic = BuildTraffic(host, lanes, closedRoad: race);
            BuildRoadSounds(host, roadMovement, traffic);
            var pickups = BuildPickups(host, lanes);
            BuildCoinRows(host, pickups);
            if (race)
            {
                RaceTrack.Build(host, lanes, StartLane, start, roadMovement, displays);
            }

            var panels = RunPanels.Build(host);
            BuildGameManager(host, camera.GetComponent<Camera>()!, roadMovement, cars, screen, panels, displays);
            ServiceObjects.AddTo(host);
        }
    }

    // ------------------------------------------------------------------ look

    private static Light BuildLook(GameHost host)
    {
        var day = Looks.Day;
        var render = host.Render;
        render.Sky = day.Sky;
        render.FogEnabled = true;
        render.FogColor = day.FogColor;
        render.AmbientColor = day.AmbientColor;
        foreach (var material in SharedMaterials.Environment)
        {
            material.Color = day.EnvColor;
        }

        var sunObject = host.CreateObject(SunName);
        var sun = sunObject.AddComponent(new Light());
        Looks.ApplyExtras(day, render, sun);
        sunObject.AddComponent(new LookExtras { sun = sun });
        return sun;
    }

    private static List<Transform> BuildLanes(GameHost host)
    {
        var holder = host.CreateObject("Lanes");
        var lanes = new List<Transform>();
        var xs = RoadModels.Layout.LaneX;
        for (int i = 0; i < xs.Count; i++)
        {
            lanes.Add(host.CreateObject("Lane" + i, holder.Transform).At(new Vector3(xs[i], 0f, 0f)).Transform);
        }

        return lanes;
    }

    // ------------------------------------------------------------------ road

    private static SpawnManager BuildRoad(GameHost host)
    {
        var roadObject = host.CreateObject(RoadName);
        var segments = new List<SceneObject>(SegmentCount);
        var props = new List<PropPlacement>(32);
        float length = RoadModels.SegmentLength;
        for (int i = 0; i < SegmentCount; i++)
        {
            var segment = host.CreateObject("RoadSegment" + i).At(new Vector3(0f, 0f, (i - SegmentsBehind) * length));
            BuildSegment(host, segment, i, props);
            segments.Add(segment);
        }

        roadObject.AddComponent(new RoadSpawner { roads = segments });
        return roadObject.AddComponent<SpawnManager>();
    }

    private static void BuildSegment(GameHost host, SceneObject segment, int index, List<PropPlacement> props)
    {
        var layout = RoadModels.Layout;
        float length = layout.SegmentLength;
        var t = segment.Transform;

        var ground = host.CreateObject("Ground", t);
        ground.Tag = "Ground";
        ground.AddComponent(new MeshRenderer { Mesh = RoadModels.Ground, SharedMaterial = SharedMaterials.Road });

        // The rails are static solid boxes: they hold the car on the road.
        var rails = host.CreateObject("Rails", t);
        rails.AddComponent(new MeshRenderer { Mesh = RoadModels.Rails, SharedMaterial = SharedMaterials.Road });
        foreach (var rail in layout.Rails)
        {
            rails.AddComponent(new BoxCollider { Center = rail.Center, Size = rail.Size });
        }

        var respawn = host.CreateObject("Respawn", t).At(new Vector3(0f, 1.5f, length * 0.5f));
        respawn.Tag = "Respawn";
        respawn.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(18f, 3f, 1f) });

        if (index == SkyTriggerSegment)
        {
            // Near the segment's end, so the first (unarmed) pass is a few seconds into the run.
            var sky = host.CreateObject("SkyboxTrigger", t).At(new Vector3(0f, 3f, length - 2f));
            sky.Tag = "SkyboxTrigger";
            var trigger = sky.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(18f, 6f, 1f) });
            sky.AddComponent(new SkyTriggerLaps { everyLaps = SkyTriggerEveryLaps, trigger = trigger });
        }

        // Props share one mesh per kind and the scenery and lamp materials, so they draw in a few batches.
        var scenery = host.CreateObject("Scenery", t);
        Scenery.Layout(index + 1, props);
        foreach (var p in props)
        {
            var model = Scenery.Get(p.Kind);
            var prop = host.CreateObject(p.Kind.ToString(), scenery.Transform);
            prop.Transform.LocalPosition = p.Position;
            prop.Transform.LocalRotation = p.Rotation;
            prop.Transform.LocalScale = new Vector3(p.Scale);
            prop.AddComponent(new MeshRenderer { Mesh = model.Mesh, SharedMaterial = SharedMaterials.Scenery });
            if (model.Glow is { } glow)
            {
                prop.AddComponent(new MeshRenderer { Mesh = glow, SharedMaterial = SharedMaterials.Lamps });
            }

            if (model.Pool is { } pool)
            {
                prop.AddComponent(new MeshRenderer { Mesh = pool, SharedMaterial = SharedMaterials.LightPools });
            }
        }
    }

    // ------------------------------------------------------------------ camera and speed model

    private static SceneObject BuildCamera(GameHost host, Vector3 carStart)
    {
        var camera = host.CreateObject(CameraName);
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = carStart + CameraOffset;
        camera.Transform.EulerAngles = new Vector3(CameraPitch, 0f, 0f);
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = GameManager.FarClipDriving, NearClip = 0.3f });
        camera.AddComponent(new CameraController { tpsFOV = 55f, offset = CameraOffset });
        return camera;
    }

    private static RoadMovement BuildRoadMovement(GameHost host, CameraController chase, DrivingScreen screen, ModeDisplays displays)
    {
        // An empty object at the origin: its displacement is the distance driven.
        var roadObject = host.CreateObject(RoadMovementName);
        var road = roadObject.AddComponent(new RoadMovement
        {
            cameraController = chase,
            speed = StartSpeed,
            scoreText = screen.Score,
            speedText = screen.Speed,
            distanceText = screen.Distance,
            brakeButton = screen.Brake,
            brakeButton2 = screen.Brake2,
            NOSButton = screen.Nitro,
            hornButton = screen.Horn,
            nosAudioSource = Loop(host, "NitroSound", roadObject.Transform, SoundSynth.NitroLoop, 0.42f),
            hornAudioSource = Loop(host, "HornSound", roadObject.Transform, SoundSynth.HornLoop, 0.55f),
            brakeAudioSource = Loop(host, "BrakeSound", roadObject.Transform, SoundSynth.BrakeSquealLoop, 0.36f),
            nosFillImage = screen.NitroFill,
        });

        // The mode rules live on their own objects; the speed model calls them.
        var bomb = host.CreateObject("SpeedBomb");
        bomb.AddComponent(new AudioSource { Volume = 0.5f });
        road._speedBomb = bomb.AddComponent(new SpeedBomb { bombBeepSound = SoundSynth.BombBeep, _slider = displays.Fuse, foreground = displays.FuseFill });
        road._timeTrial = host.CreateObject("TimeTrial").AddComponent(new TimeTrial { timeText = displays.TimeTrialClock });
        return road;
    }

    private static AudioSource Loop(GameHost host, string name, Transform parent, AudioClip clip, float volume) =>
        host.CreateObject(name, parent).AddComponent(new AudioSource { Clip = clip, Loop = true, Volume = volume });

    // ------------------------------------------------------------------ player car

    private static SceneObject[] BuildPlayer(GameHost host, Vector3 start, int selectedCar, RoadMovement road, SpawnManager spawnManager, DrivingScreen screen)
    {
        // A stored index that is not a car drives car 0 (the run controller's rule too).
        var shown = CarModels.Get(selectedCar is >= 0 and < CarModels.Count ? selectedCar : 0);
        var car = host.CreateObject(PlayerName).At(start);
        car.Tag = "Player";
        car.AddComponent(new Body { IsKinematic = false });

        // One box only: each collider of the car would report the road triggers again.
        car.AddComponent(new BoxCollider { Center = shown.ColliderCenter, Size = shown.ColliderSize });
        car.AddComponent(new AudioSource { Volume = 0.9f });

        var body = host.CreateObject(PlayerBodyName, car.Transform);
        var cars = new SceneObject[CarModels.Count];
        var parts = new CarParts[CarModels.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            parts[i] = BuildCarModel(host, body.Transform, CarModels.Get(i));
            cars[i] = parts[i].Root;
        }

        var chosen = parts[shown.Index];

        // The garage's top coat (its second paint material) on the car that is driven.
        chosen.Root.AddComponent(new MeshRenderer { Mesh = CarPaint.CoatMesh(shown.Index), SharedMaterial = CarPaint.Coat(shown.Index) });
        var skids = new TrailRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var at = shown.RearWheelContacts[i] + new Vector3(0f, 0.02f, 0f);
            var skid = host.CreateObject(i == 0 ? "SkidLeft" : "SkidRight", car.Transform).At(at);
            skids[i] = skid.AddComponent(new TrailRenderer { Width = 0.24f, Lifetime = 1.6f, MinVertexDistance = 0.6f, Color = new Color(0.04f, 0.04f, 0.04f, 0.75f) });
        }

        var flameParticles = BuildNitroParticles(host, car.Transform, shown);
        var engine = host.CreateObject("Engine", car.Transform);
        engine.AddComponent(new AudioSource { Clip = SoundSynth.EngineHumLoop, Loop = true, Volume = 0.3f });
        engine.AddComponent(new EngineSound { roadMovement = road });

        car.AddComponent(new DamageFlash { Enabled = false, disableTime = 1.5f, playerBody = body });
        car.AddComponent(new PlayerController
        {
            dayAmbientColor = Looks.Day.AmbientColor,
            dayFogColor = Looks.Day.FogColor,
            dayEnvColor = Looks.Day.EnvColor,
            sunsetAmbientColor = Looks.Sunset.AmbientColor,
            sunsetFogColor = Looks.Sunset.FogColor,
            sunsetEnvColor = Looks.Sunset.EnvColor,
            nightAmbientColor = Looks.Night.AmbientColor,
            nightFogColor = Looks.Night.FogColor,
            nightEnvColor = Looks.Night.EnvColor,
            environmentMaterials = [.. SharedMaterials.Environment],
            daySkyboxMaterial = Looks.Day.Sky,
            sunsetSkyboxMaterial = Looks.Sunset.Sky,
            nightSkyboxMaterial = Looks.Night.Sky,
            spawnManager = spawnManager,
            roadMovement = road,
            _movementSpeed = SteeringSpeed,
            leftButton = screen.Left,
            rightButton = screen.Right,
            _renderer = chosen.Paint,
            nosBody = chosen.NitroBody,
            carHit = SoundSynth.Hit,
            closeCall = SoundSynth.CloseCall,
            brakeLights = [chosen.BrakeGlow],
            skidmarks = skids,
            nosParticles = [chosen.NitroFlame, flameParticles],
            contactSparkle = SparkTemplate,
            maximumContactSparkle = 5,
        });
        return cars;
    }

    private readonly record struct CarParts(SceneObject Root, MeshRenderer Paint, SceneObject BrakeGlow, SceneObject NitroFlame, SceneObject NitroBody);

    private static CarParts BuildCarModel(GameHost host, Transform parent, CarModel model)
    {
        var root = host.CreateObject("Car" + model.Index, parent);
        var paint = root.AddComponent(new MeshRenderer { Mesh = model.Body, SharedMaterial = model.BodyMaterial });
        root.AddComponent(new MeshRenderer { Mesh = model.Detail, SharedMaterial = SharedMaterials.VehicleDetail });
        root.AddComponent(new MeshRenderer { Mesh = model.Lights, SharedMaterial = SharedMaterials.VehicleLights });
        root.AddComponent(new MeshRenderer { Mesh = model.HeadlightPool, SharedMaterial = SharedMaterials.LightPools });
        var glow = Effect(host, "BrakeGlow", root.Transform, model.BrakeGlow);
        var flame = Effect(host, "NitroFlame", root.Transform, model.NitroFlame);
        var nitroBody = Effect(host, "NitroBody", root.Transform, model.NitroBody);
        return new CarParts(root, paint, glow, flame, nitroBody);
    }

    private static SceneObject Effect(GameHost host, string name, Transform parent, Mesh mesh)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = SharedMaterials.Effects });
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject BuildNitroParticles(GameHost host, Transform car, CarModel model)
    {
        var exit = Vector3.Zero;
        foreach (var e in model.ExhaustExits)
        {
            exit += e;
        }

        exit /= Math.Max(1, model.ExhaustExits.Count);

        // Outside the body, so the hit flash does not wipe the flames' sparks.
        var obj = host.CreateObject("NitroParticles", car).At(exit + new Vector3(0f, 0f, -0.3f));
        var particles = obj.AddComponent(new ParticleSystem
        {
            MaxParticles = 48,
            Looping = true,
            RatePerSecond = 70f,
            StartLifetime = 0.28f,
            StartSpeed = 7f,
            StartSize = 0.22f,
            StartColor = new Color(1f, 0.7f, 0.25f),
            EndColor = new Color(0.3f, 0.55f, 1f, 0f),
            Direction = -Vector3.UnitZ,
            Spread = 0.25f,
        });
        particles.Play();
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A short burst of sparks where the car scrapes something.</summary>
    private static readonly Template SparkTemplate = new("ContactSpark", static h =>
    {
        var obj = h.CreateObject("ContactSpark");
        var sparks = obj.AddComponent(new ParticleSystem
        {
            MaxParticles = 24,
            Looping = false,
            Duration = 0.12f,
            RatePerSecond = 0f,
            Burst = 16,
            StartLifetime = 0.4f,
            StartSpeed = 6f,
            StartSize = 0.1f,
            StartColor = new Color(1f, 0.9f, 0.45f),
            EndColor = new Color(1f, 0.35f, 0.05f, 0f),
            Direction = Vector3.UnitY,
            Spread = 1.3f,
            Gravity = new Vector3(0f, -14f, 0f),
        });

        // Played and stopped once here, so its particle arrays exist before the first scrape.
        sparks.Play();
        sparks.Stop();
        return obj;
    });

    // ------------------------------------------------------------------ traffic

    private static TrafficSpawner BuildTraffic(GameHost host, List<Transform> lanes, bool closedRoad)
    {
        var spawner = host.CreateObject(TrafficName).AddComponent(new TrafficSpawner { trafficLines = [.. lanes] });
        if (closedRoad)
        {
            return spawner;
        }

        for (int i = 0; i < TrafficTuning.PoolSize; i++)
        {
            var (kind, paint) = s_trafficPool[i % s_trafficPool.Length];
            spawner.trafficCars.Add(new TrafficSpawner.TrafficCars { trafficCar = TrafficTemplate(kind, paint + (i / s_trafficPool.Length), i) });
        }

        return spawner;
    }

    /// <summary>The wind past the car and the traffic around it, heard; they follow the speed and the cars and change no rule.</summary>
    private static void BuildRoadSounds(GameHost host, RoadMovement road, TrafficSpawner traffic)
    {
        var player = host.FindWithTag("Player")?.Transform;
        var wind = host.CreateObject("WindSound", player);
        // Their clips are made the first time a mixer hears them.
        wind.AddComponent(new AudioSource { Loop = true, Volume = 0f });
        wind.AddComponent(new WindSound { roadMovement = road });

        var sounds = host.CreateObject("TrafficSound", player);
        var voices = new AudioSource[TrafficVoices];
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = host.CreateObject("TrafficVoice", sounds.Transform).AddComponent(new AudioSource { Loop = true, Volume = 0f });
        }

        sounds.AddComponent(new TrafficSound { traffic = traffic, player = player, voices = voices });
    }

    private static Template TrafficTemplate(TrafficKind kind, int paint, int index)
    {
        var model = TrafficModels.Get(kind);
        var material = model.PaintVariants[paint % model.PaintVariants.Count];

        // A little spread around the kind's cruising speed, so cars of a kind do not run in convoy.
        float speed = model.SuggestedSpeed + ((index * 7) % 5 - 2) * 0.6f;
        string name = $"TrafficCar {model.Name} {paint}";
        return new Template(name, h => BuildTrafficCar(h, name, model, material, speed), new Vector3(0f, 0f, WaitingZ));
    }

    private static SceneObject BuildTrafficCar(GameHost host, string name, TrafficModel model, Material paint, float speed)
    {
        var car = host.CreateObject(name);
        car.Tag = "TrafficCar";
        car.Layer = TrafficLayer;
        car.AddComponent(new Body { IsKinematic = true });
        var body = car.AddComponent(new BoxCollider { Center = model.ColliderCenter, Size = model.ColliderSize });
        car.AddComponent(new MeshRenderer { Mesh = model.Body, SharedMaterial = paint });
        car.AddComponent(new MeshRenderer { Mesh = model.Detail, SharedMaterial = SharedMaterials.VehicleDetail });
        car.AddComponent(new MeshRenderer { Mesh = model.Lights, SharedMaterial = SharedMaterials.VehicleLights });
        car.AddComponent(new MeshRenderer { Mesh = model.HeadlightPool, SharedMaterial = SharedMaterials.LightPools });

        // The near-miss zone reaches into the next lanes; its own body keeps its contacts away from
        // the car's behaviour, which would otherwise stop for traffic passing in the next lane.
        var zone = host.CreateObject("CloseCall", car.Transform);
        zone.Tag = "CloseCall";
        zone.AddComponent(new Body { IsKinematic = true });
        zone.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = model.ColliderCenter,
            Size = new Vector3(6.6f, model.ColliderSize.Y, model.ColliderSize.Z + 2f),
        });

        car.AddComponent(new TrafficCar { speed = speed, bodyCollider = body, trafficCarsLayer = 1 << TrafficLayer });
        return car;
    }

    // ------------------------------------------------------------------ pickups

    private static PickupSpawner BuildPickups(GameHost host, List<Transform> lanes)
    {
        var spawner = host.CreateObject(PickupsName).AddComponent(new PickupSpawner { trafficLines = [.. lanes] });
        foreach (var type in s_pickupPool)
        {
            var pickupType = type;
            string name = "Pickup " + pickupType;
            var template = new Template(name, h => BuildPickup(h, name, pickupType, null), new Vector3(0f, PickupHeight, 0f));
            spawner.pickups.Add(new PickupSpawner.Pickups { pickup = template });
        }

        return spawner;
    }

    private static SceneObject BuildPickup(GameHost host, string name, Pickup.PickupType type, Transform? parent)
    {
        var model = PickupModels.ForType((int)type);
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new BoxCollider { IsTrigger = true, Size = model.TriggerSize });
        obj.AddComponent(new Pickup { pickupType = type, _clip = SoundSynth.Pickup });

        // The model spins on a child, so the trigger box stays square to the road.
        var look = host.CreateObject("Model", obj.Transform);
        look.AddComponent(new MeshRenderer { Mesh = model.Mesh, SharedMaterial = SharedMaterials.Pickups });
        look.AddComponent(new Rotate { _axis = Rotate.AXIS.Y, speed = type == Pickup.PickupType.COIN ? 180f : 90f });
        return obj;
    }

    /// <summary>The coin rows, laid at the start and recycled ahead by the pickup spawner.</summary>
    private static void BuildCoinRows(GameHost host, PickupSpawner spawner)
    {
        var holder = host.CreateObject("CoinRows");
        var xs = RoadModels.Layout.LaneX;
        for (int r = 0; r < s_coinRows.Length; r++)
        {
            var (lane, z, count) = s_coinRows[r];
            var row = host.CreateObject("CoinRow" + r, holder.Transform).At(new Vector3(xs[lane], PickupHeight, z));
            var coins = new SceneObject[count];
            for (int i = 0; i < count; i++)
            {
                coins[i] = BuildPickup(host, "Coin" + i, Pickup.PickupType.COIN, row.Transform).At(new Vector3(0f, 0f, i * 4f));
            }

            spawner.coinRows.Add(row.AddComponent(new ShowAfterTime { delay = 0.15f, pickups = coins }));
        }
    }

    // ------------------------------------------------------------------ run controller

    private static void BuildGameManager(GameHost host, Camera camera, RoadMovement road, SceneObject[] cars, DrivingScreen screen, RunPanels panels, ModeDisplays displays)
    {
        var game = host.CreateObject(GameManagerName).AddComponent(new GameManager
        {
            mainCamera = camera,
            roadMovement = road,
            cars = cars,
            closeCall = screen.CloseCall,
            gameplay = screen.Root,

            // The level goals' displays.
            starPickup = displays.StarIcon,
            starObject = displays.StarCounter,
            starCounterText = displays.StarCounterText,
            closeCallObject = displays.CloseCallCounter,
            closeCallText = displays.CloseCallText,
            timeObject = displays.LevelClock,
            timeText = displays.LevelClockText,
            description = displays.Description,
        });
        panels.Wire(game);
        screen.PauseButton.OnClick.AddListener(game._Pause);
    }
}
