/*
 * Builds a complete small run in memory, so that gameplay tests can step it frame by frame and
 * read the results. RunFixture fills a progress store, creates a host over it, wires the scene in
 * Build, lets the test adjust it, and then runs one zero-length frame. Pieces supplies the scene
 * objects, meshes and frame stepping, for tests with a bare host too. Because the run controller
 * is shared by the whole process, test classes join RunCollection to take turns, and disposing a
 * fixture clears its scene before the next one is built.
 */
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Engine.Rendering;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>The run controller is a process-wide singleton, so tests that build runs take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunCollection
{
    /// <summary>
    /// Test classes name this constant in their Collection attribute; a class that builds runs
    /// without it could overlap with another and share its controller.
    /// </summary>
    public const string Name = "Run";
}

/// <summary>Small scene pieces shared by the run tests.</summary>
internal static class Pieces
{
    public static AudioClip Clip(string name) => new(name, new float[800], 800);

    /// <summary>An object with a box collider, optionally a body, a tag and a layer.</summary>
    public static SceneObject Box(GameHost host, string name, Vector3 position, Vector3 size, bool trigger = false,
        string tag = SceneObject.Untagged, bool body = false, int layer = 0, Transform? parent = null)
    {
        var obj = host.CreateObject(name, parent);
        // The position is one in the scene, not relative to the parent: BuildRoad adds the
        // segment's own position before passing it in. It is therefore set after the object has
        // been parented.
        obj.Transform.Position = position;
        obj.Tag = tag;
        obj.Layer = layer;
        if (body)
        {
            obj.AddComponent(new Body { IsKinematic = true });
        }

        obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return obj;
    }

    /// <summary>
    /// Returns the object rather than the camera, so that a caller can add further components, as
    /// Build does with the chase script.
    /// </summary>
    public static SceneObject MainCamera(GameHost host, Vector3 position)
    {
        var obj = host.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        obj.AddComponent(new Camera { FieldOfView = 55f });
        return obj;
    }

    /// <summary>
    /// Makes one lane marker per value, in the order given, at that X with Y and Z at zero. No
    /// values give an empty array.
    /// </summary>
    public static Transform[] Lanes(GameHost host, params float[] xs)
    {
        var lanes = new Transform[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            lanes[i] = host.CreateObject("Lane" + i).At(new Vector3(xs[i], 0f, 0f)).Transform;
        }

        return lanes;
    }

    /// <summary>
    /// A flat rectangle at Y 0, centred across X but starting at Z 0, so an object's position marks
    /// its near edge. Slab(10, 40) covers X from -5 to 5 and Z from 0 to 40. That lets segments
    /// placed one length apart meet without a gap.
    /// </summary>
    public static Mesh Slab(float width, float length)
    {
        float w = width / 2;
        Vector3[] p = [new(-w, 0, 0), new(w, 0, 0), new(w, 0, length), new(-w, 0, length)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Color[] c = [Color.Gray, Color.Gray, Color.Gray, Color.Gray];
        // Both triangles are wound so that the cross product of their edges points up, in
        // agreement with the normals; reordering the indices could turn the surface over.
        return new Mesh("slab", p, n, c, [0, 2, 1, 0, 3, 2]);
    }

    /// <summary>
    /// Compares the straight-line distance between the points, so the tolerance covers all three
    /// axes together rather than each one.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Runs frames of 0.02 s (one physics step each) unless told otherwise.</summary>
    public static void Step(this GameHost host, int frames, double seconds = 0.02)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(seconds);
        }
    }

    /// <summary>Destroys every root object, so the run controller lets go of its instance.</summary>
    public static void Clear(this GameHost host)
    {
        // Walks a copy, because destroying objects may change the host's list during the loop.
        // Only roots are destroyed, as children go with their parent, and the alive check skips
        // those already gone.
        foreach (var obj in host.Objects.ToArray())
        {
            if (obj.IsAlive && obj.Transform.Parent is null)
            {
                host.Destroy(obj);
            }
        }

        // Gives the host one pass to finish the destruction without moving game time on.
        host.RunFrame(0);
    }
}

/// <summary>
/// A small run: the controller with three car bodies, the speed model with its read-outs, buttons and
/// sounds, the player's car with its effects and flash, the chase camera and, on request, a road of
/// three segments. Built and given one zero-length frame, so every first-frame set-up has run.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    /// <summary>
    /// RoadSpawner is not told this length, so it has to equal the step the spawner uses itself. If
    /// the two drift apart, the ground slabs no longer meet and the road tests fail.
    /// </summary>
    public const float SegmentLength = 61.7014f;

    /// <summary>
    /// The mode and car go into the store before the host exists, so whatever reads them during
    /// set-up sees the chosen values. The order of the steps here matters to the tests that use the
    /// two hooks.
    /// </summary>
    public RunFixture(
        int mode = 0, bool touch = false, int? selectedCar = null, bool withRoad = false, Action<GameHost>? beforeFirstFrame = null,
        Func<MemoryProgressStore, IProgressStore>? wrapStore = null)
    {
        Store = new MemoryProgressStore();
        Store.SetInt(ProgressKeys.CurrentMode, mode);
        // Null leaves the key unwritten, which is not the same as storing car 0: it lets a test
        // see what happens with no choice saved.
        if (selectedCar is { } car)
        {
            Store.SetInt(ProgressKeys.SelectedCar, car);
        }

        // A wrapper, if given, is what the game talks to, while Store stays the plain memory store
        // beneath it, so a test can still inspect what got through. The fixed seed makes runs
        // repeatable.
        Host = new GameHost(new HostOptions { Store = wrapStore?.Invoke(Store) ?? Store, TouchMode = touch, Seed = 3 });
        using (Host.Construct())
        {
            Build(withRoad);
        }

        // Runs after the scene is wired but before any frame, the last chance to change fields or
        // add objects ahead of first-frame set-up.
        beforeFirstFrame?.Invoke(Host);
        Host.RunFrame(0);
    }

    public GameHost Host { get; }

    public MemoryProgressStore Store { get; }

    /// <summary>
    /// This and the other properties marked null! are filled by Build inside the constructor, so
    /// they can be read as soon as the fixture exists.
    /// </summary>
    public GameManager Game { get; private set; } = null!;

    public RoadMovement Road { get; private set; } = null!;

    public PlayerController Player { get; private set; } = null!;

    public SceneObject PlayerObject => Player.SceneObject;

    public DamageFlash Flash { get; private set; } = null!;

    public SceneObject PlayerBody { get; private set; } = null!;

    public CameraController Chase { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public UIController Brake { get; private set; } = null!;

    public UIController Nitro { get; private set; } = null!;

    public UIController Horn { get; private set; } = null!;

    public UIController Left { get; private set; } = null!;

    public UIController Right { get; private set; } = null!;

    public Text ScoreText { get; private set; } = null!;

    public Text SpeedText { get; private set; } = null!;

    public Text DistanceText { get; private set; } = null!;

    public Image NosGauge { get; private set; } = null!;

    public AudioSource NosAudio { get; private set; } = null!;

    public AudioSource BrakeAudio { get; private set; } = null!;

    public AudioSource HornAudio { get; private set; } = null!;

    public SceneObject[] Cars { get; private set; } = [];

    public SceneObject CloseCallPopup { get; private set; } = null!;

    public TrailRenderer[] Skids { get; private set; } = [];

    public SceneObject[] BrakeLights { get; private set; } = [];

    public SceneObject NosBody { get; private set; } = null!;

    /// <summary>
    /// Materials are made per fixture, so a colour changed in one test cannot show up in another.
    /// As initialisers they run before the constructor's body, and Build can rely on them.
    /// </summary>
    public Material BodyMaterial { get; } = new("body", Color.White);

    /// <summary>
    /// Used both as the player's environment material and on the ground slabs, so a tint applied to
    /// it reaches the road as well.
    /// </summary>
    public Material Scenery { get; } = new("scenery", Color.White);

    public SkyMaterial Day { get; } = new("day", Color.Blue, Color.White, Color.Gray);

    public SkyMaterial Sunset { get; } = new("sunset", Color.Red, Color.Yellow, Color.Gray);

    public SkyMaterial Night { get; } = new("night", Color.Black, Color.Blue, Color.Black);

    /// <summary>
    /// Null unless the fixture was built with a road; Segments is then empty too.
    /// </summary>
    public RoadSpawner? Roads { get; private set; }

    /// <summary>
    /// Keeps the order of creation, while the spawner reorders its own list as it recycles. Tests
    /// compare the two to see which segment has moved.
    /// </summary>
    public SceneObject[] Segments { get; private set; } = [];

    public void Frames(int frames, double seconds = 0.02) => Host.Step(frames, seconds);

    /// <summary>
    /// Tests hold the fixture in a using declaration, so the scene is cleared even when an
    /// assertion throws.
    /// </summary>
    public void Dispose() => Host.Clear();

    /// <summary>
    /// Parts are created before whatever refers to them, since references are handed over in object
    /// initialisers: camera and read-outs, then the speed model, the car, the optional road and
    /// lastly the controller. Moving a block up would pass on nulls.
    /// </summary>
    private void Build(bool withRoad)
    {
        var host = Host;
        Camera = Pieces.MainCamera(host, new Vector3(0, 3, -6)).GetComponent<Camera>()!;
        Chase = Camera.SceneObject.AddComponent(new CameraController { tpsFOV = 55f, offset = new Vector3(0f, 3f, -6f) });

        var hud = host.CreateObject("Driving Screen");
        UIController Button(string name) => host.CreateObject(name, hud.Transform).AddComponent<UIController>();
        Text Label(string name) => host.CreateObject(name, hud.Transform).AddComponent<Text>();
        AudioSource Loop(string name, Transform parent) =>
            host.CreateObject(name, parent).AddComponent(new AudioSource { Clip = Pieces.Clip(name), Loop = true });

        Brake = Button("Brake");
        // Has no property of its own; a test reaches the second brake button through the speed
        // model.
        var brake2 = Button("Brake2");
        Nitro = Button("Nitro");
        Horn = Button("Horn");
        Left = Button("Left");
        Right = Button("Right");
        ScoreText = Label("Score");
        SpeedText = Label("Speed");
        DistanceText = Label("Distance");
        NosGauge = host.CreateObject("Nitro Gauge", hud.Transform).AddComponent(new Image { Filled = true });

        var roadObject = host.CreateObject("Road Movement");
        NosAudio = Loop("Nitro Sound", roadObject.Transform);
        HornAudio = Loop("Horn Sound", roadObject.Transform);
        BrakeAudio = Loop("Brake Sound", roadObject.Transform);
        // The component is filled in before it is attached, so set-up that runs on attaching
        // already finds its references. The speed starts at 0 and tests set the one they need.
        Road = roadObject.AddComponent(new RoadMovement
        {
            cameraController = Chase,
            speed = 0f,
            scoreText = ScoreText,
            speedText = SpeedText,
            distanceText = DistanceText,
            brakeButton = Brake,
            brakeButton2 = brake2,
            NOSButton = Nitro,
            hornButton = Horn,
            nosAudioSource = NosAudio,
            hornAudioSource = HornAudio,
            brakeAudioSource = BrakeAudio,
            nosFillImage = NosGauge,
        });

        var playerObject = host.CreateObject("Player Car");
        playerObject.Tag = "Player";
        playerObject.AddComponent(new Body());
        // Raised by half its height so that it rests on Y 0. It reaches 2 units ahead of and
        // behind the car's position, which matters when working out at what Z the car touches
        // something.
        playerObject.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f), Center = new Vector3(0f, 0.6f, 0f) });
        playerObject.AddComponent(new AudioSource());
        PlayerBody = host.CreateObject("Body", playerObject.Transform);
        var bodyRenderer = PlayerBody.AddComponent(new MeshRenderer { Mesh = Pieces.Slab(1.8f, 4f), SharedMaterial = BodyMaterial });
        // Starts disabled, so no flash is under way until something enables it. The body it refers
        // to has to exist by now.
        Flash = playerObject.AddComponent(new DamageFlash { Enabled = false, disableTime = 0.5f, playerBody = PlayerBody });
        Cars = [host.CreateObject("Car0", playerObject.Transform), host.CreateObject("Car1", playerObject.Transform), host.CreateObject("Car2", playerObject.Transform)];
        BrakeLights = [host.CreateObject("Brake Light L", playerObject.Transform), host.CreateObject("Brake Light R", playerObject.Transform)];
        Skids = [
            host.CreateObject("Skid L", playerObject.Transform).AddComponent<TrailRenderer>(),
            host.CreateObject("Skid R", playerObject.Transform).AddComponent<TrailRenderer>(),
            host.CreateObject("Skid Rear", playerObject.Transform).AddComponent<TrailRenderer>(),
        ];
        NosBody = host.CreateObject("Nitro Body", playerObject.Transform);
        var flame = host.CreateObject("Nitro Flame", playerObject.Transform);
        // The template holds a recipe, not an object: a spark is built on whichever host is passed
        // in. With no looping and a rate of 0, the particles come only from the single burst of 4.
        var spark = new Template("Spark", static h =>
        {
            var o = h.CreateObject("Spark");
            o.AddComponent(new ParticleSystem { Looping = false, Duration = 0.2f, StartLifetime = 0.2f, Burst = 4, RatePerSecond = 0f });
            return o;
        });

        // The day, sunset and night values differ from one another in each group, so a test can
        // tell from any one colour which set was applied.
        Player = playerObject.AddComponent(new PlayerController
        {
            dayAmbientColor = new Color(0.5f, 0.5f, 0.6f),
            dayFogColor = new Color(0.8f, 0.85f, 0.9f),
            dayEnvColor = Color.White,
            sunsetAmbientColor = new Color(0.6f, 0.4f, 0.3f),
            sunsetFogColor = new Color(0.9f, 0.6f, 0.4f),
            sunsetEnvColor = new Color(1f, 0.7f, 0.5f),
            nightAmbientColor = new Color(0.1f, 0.1f, 0.2f),
            nightFogColor = new Color(0.05f, 0.05f, 0.1f),
            nightEnvColor = new Color(0.3f, 0.3f, 0.5f),
            environmentMaterials = [Scenery],
            daySkyboxMaterial = Day,
            sunsetSkyboxMaterial = Sunset,
            nightSkyboxMaterial = Night,
            roadMovement = Road,
            _movementSpeed = 10f,
            leftButton = Left,
            rightButton = Right,
            _renderer = bodyRenderer,
            nosBody = NosBody,
            carHit = Pieces.Clip("hit"),
            closeCall = Pieces.Clip("close call"),
            brakeLights = BrakeLights,
            skidmarks = Skids,
            nosParticles = [flame],
            contactSparkle = spark,
        });

        // Has to follow the creation of the player, because BuildRoad stores the spawn manager on
        // it. Without a road that field is left unset here.
        if (withRoad)
        {
            BuildRoad(host);
        }

        CloseCallPopup = host.CreateObject("Close Call Popup", hud.Transform);
        // Hidden before the controller receives it, so a popup seen active later was shown by the
        // run itself.
        CloseCallPopup.SetActive(false);
        var gameObject = host.CreateObject("Game Manager");
        // Comes last because it takes the camera, speed model, popup and car bodies made above.
        Game = gameObject.AddComponent(new GameManager
        {
            mainCamera = Camera,
            roadMovement = Road,
            closeCall = CloseCallPopup,
            cars = Cars,
        });
    }

    private void BuildRoad(GameHost host)
    {
        var spawnerObject = host.CreateObject("Road Spawner");
        Segments = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Segments start at 0, 61.7014 and 123.4028, each where the previous slab ends.
            var segment = host.CreateObject("Segment" + i).At(new Vector3(0f, 0f, i * SegmentLength));
            var ground = host.CreateObject("Ground", segment.Transform);
            ground.Tag = "Ground";
            ground.AddComponent(new MeshRenderer { Mesh = Pieces.Slab(12f, SegmentLength), SharedMaterial = Scenery });
            // The trigger spans 39.5 to 40.5 along its segment and 20 units across, wider than the
            // 12-unit ground, so a car anywhere on the road's width meets it. As a child it moves
            // with the segment and can fire again after a recycle.
            Pieces.Box(host, "Respawn", segment.Transform.Position + new Vector3(0f, 1f, 40f), new Vector3(20f, 4f, 1f), trigger: true, tag: "Respawn", parent: segment.Transform);
            Segments[i] = segment;
        }

        // The spawner gets a copy of the list; sharing it would let recycling reorder Segments
        // too.
        Roads = spawnerObject.AddComponent(new RoadSpawner { roads = [.. Segments] });
        Player.spawnManager = spawnerObject.AddComponent<SpawnManager>();
    }
}
