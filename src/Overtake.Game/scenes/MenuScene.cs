/*
 * Builds the menu scene in code, with no scene asset behind it. The host runs Build when the scene
 * is opened; Build first ends a demo or daily try, then makes the showroom, the music, two
 * canvases and the MainMenuManager, and after those the panels. A panel builder returns its root
 * object, which Build stores on the manager, and most buttons are wired straight to the manager's
 * methods, so the manager has to exist before any panel. The turning stand carries the
 * CarSelection, which is made first and gets its labels and buttons only when the garage panel is
 * built. The balance labels gather in one shared list, handed to ConstantUpdate at the very end,
 * when the last of them exists.
 */
using System.Globalization;
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Scenes;

/// <summary>
/// Scene 1, the menu: a showroom with the selected car turning on a lit stand, and in front of it the main menu,
/// the quit question, the options, the mode tiles with their unlock offer, the level grid, the garage, the
/// loading screen, and the free-cash and reward overlays. Every button is named after its operation.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Register gives this index to the host; it must differ from the ones the preloader, the run
    /// and the showcase use.
    /// </summary>
    public const int BuildIndex = 1;
    public const string SceneName = "menu";

    /// <summary>
    /// Names the builders give to scene objects. Code that finds an object by name should use the
    /// constant, since a literal copy would not follow a rename made here.
    /// </summary>
    public const string ManagerName = "MainMenuManager";
    public const string StandName = "Stand";
    public const string MusicName = "MenuMusic";

    public const string MainMenuPanel = "MainMenuPanel";
    public const string QuitPanel = "QuitPanel";
    public const string OptionsPanel = "OptionsPanel";
    public const string FreeCashPanel = "FreeCashPanel";
    public const string ModeSelectionPanel = "ModeSelectionPanel";
    public const string LevelSelectionPanel = "LevelSelectionPanel";
    public const string CarSelectionPanel = "CarSelectionPanel";
    public const string LoadingPanel = "LoadingPanel";
    public const string RewardPanel = "RewardPanel";
    public const string UnlockModePanel = "UnlockModePanel";
    public const string RecordsPanel = "RecordsPanel";
    /// <summary>
    /// The scroll view, the grid's button node, the garage's paint bar and the tip label lie deeper
    /// inside the panels, but have fixed names just as the panels do.
    /// </summary>
    public const string ModeScrollName = "ModeScroll";
    public const string LevelButtonsName = "LevelButtons";
    public const string BottomBarName = "BottomBar";
    public const string TipName = "LoadingTip";

    /// <summary>
    /// The card of an offer or notice that opens over another card (the unlock offer over the tiles, free cash over
    /// the offer, the reward notice over either): solid, so the text underneath does not show through.
    /// </summary>
    private static readonly Color OverlayCard = UiKit.Card.WithAlpha(1f);

    /// <summary>Overlays (free cash, reward) are drawn above the panels.</summary>
    public const int OverlaySortOrder = 10;

    /// <summary>
    /// Spread evenly round the stand, so 12 emitters stand 30 degrees apart.
    /// </summary>
    private const int SparkEmitters = 12;

    /// <summary>Bottom items sit above the advertisement banner's strip.</summary>
    private const float BannerClearance = 66f;

    /// <summary>
    /// Moves only the stand and its children, the cars and rim sparks. The floor, the camera's aim
    /// and the show burst use coordinates of their own round the origin, so a new centre has to be
    /// carried over to them by hand.
    /// </summary>
    private static readonly Vector3 StandCenter = Vector3.Zero;

    /// <summary>
    /// Passes Build on as a delegate; no part of the menu is made by registering it.
    /// </summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(BuildIndex, SceneName, Build);
    }

    /// <summary>
    /// Makes the menu's generated assets (the six cars and their top coats, the music, the pictures) on a worker
    /// thread while the preloader's bar fills, so the menu comes up without a long first frame. Each asset is
    /// made once either way: a menu that asks first waits for it.
    /// </summary>
    public static void WarmUpInBackground() => _ = Task.Run(static () =>
    {
        // The index runs over the same range as the showroom's car loop, so the coats made ahead
        // are the ones that loop asks for.
        for (int i = 0; i < CarModels.Count; i++)
        {
            // The result is dropped on purpose: the call is made for the mesh it leaves ready for
            // BuildShowroom.
            _ = CarPaint.CoatMesh(i);
        }

        // Reading the property is what makes the asset. The builders later read the same four: the
        // loop for the music source, the padlock and glow for the tiles, the ring for the paint
        // marks.
        _ = MenuMusic.Loop;
        _ = MenuArt.Padlock;
        _ = MenuArt.Ring;
        _ = MenuArt.Glow;
    });

    /// <summary>
    /// Puts the whole scene together, in an order that matters: check the tuning, put the player's
    /// own progress and choices back, apply the graphics level, and only then build objects from
    /// what the store holds.
    /// </summary>
    public static void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Validate returns null for good tuning and otherwise the problem in words. Checking first
        // means bad data stops the menu with a clear message before an object exists or a demo or
        // daily try has been closed.
        if (MenuTuning.Validate() is { } problem)
        {
            throw new InvalidOperationException("Menu tuning: " + problem);
        }

        // A menu opened straight from the command line has had no preloader to start this.
        RunScene.WarmUpInBackground();

        // Back from a demo: its throwaway copy of the progress goes before anything here reads the store.
        bool fromDemo = DemoRun.Finish(host);

        // Back from a daily try: the player's own car and mode are the menu's again.
        DailyRun.Finish(host);
        // Comes after both Finish calls, so the stored level is read from the player's own
        // progress and not from a demo's copy.
        GraphicsController.ApplyStored(host);
        // Components are added in this block before all their fields are set: CarSelection gets
        // its labels only in BuildGarage, and the mode selection gets the level and loading panels
        // near the end. Keep all the wiring inside the block, so that the scene is complete when
        // the scope closes.
        using (host.Construct())
        {
            ServiceObjects.AddTo(host);
            // The showroom comes first because it returns the CarSelection that both the manager
            // and the garage panel need.
            var garage = BuildShowroom(host);
            var music = BuildMusic(host);
            var canvas = UiKit.Canvas(host, "MenuCanvas");
            // Free cash and the reward notice are built on this second canvas. Its higher sort
            // order puts them over whichever panel is open on the first.
            var overlays = UiKit.Canvas(host, "MenuOverlays", OverlaySortOrder);
            var c = canvas.SceneObject.Transform;
            var o = overlays.SceneObject.Transform;
            // Only the first text of the balance chips, read once here; the invariant culture
            // keeps the digits the same whatever the system's language. Later changes reach the
            // chips through ConstantUpdate.
            string balance = host.Store.GetInt(ProgressKeys.Currency).ToString(CultureInfo.InvariantCulture);

            var managerObject = host.CreateObject(ManagerName);
            // Made before the panels because their buttons take its methods as handlers. Its panel
            // fields stay null until the assignments below fill them.
            var menu = managerObject.AddComponent(new MainMenuManager { carSelection = garage, fromDemo = fromDemo });
            // Gathers the balance chip of four panels: main menu, modes, levels and garage. A new
            // panel with a chip must add it here too, or its text stays at the value it was built
            // with.
            var labels = new List<Text>();

            menu.mainmenu = BuildMainMenu(host, c, menu, balance, labels);
            menu.quit = BuildQuit(host, c, menu);
            menu.options = BuildOptions(host, c, menu, music);
            menu.modeselection = BuildModes(host, c, menu, balance, labels, out var modes);
            // The offer panel is made inside the mode panel, so the manager gets its reference
            // through the mode selection that BuildModes hands out.
            menu.unlockModePanel = modes.unlockModePanel;
            menu.levelselection = BuildLevels(host, c, menu, balance, labels);
            menu.carselection = BuildGarage(host, c, menu, garage, balance, labels);
            menu.loading = BuildLoading(host, c);
            menu.freecash = BuildFreeCash(host, o, menu);
            menu.reward = BuildReward(host, o, menu);
            menu.records = BuildRecords(host, c, menu);
            // Has to follow BuildMainMenu, BuildFreeCash and BuildReward: the references are
            // copied here, and would be null if taken earlier.
            managerObject.AddComponent(new AttractMode { mainMenu = menu.mainmenu, overlays = [menu.freecash, menu.reward] });
            // The mode panel is built before the level and loading panels, so these two links can
            // be closed only now.
            modes.levelSelection = menu.levelselection;
            modes.loading = menu.loading;
            // The spread copies the list as it stands. A label added to it after this line would
            // not be kept up to date.
            managerObject.AddComponent(new ConstantUpdate { currencyText = [.. labels] });
        }
    }

    // ------------------------------------------------------------------ showroom

    // The largest rectangle of the floor disc's top that still reaches well to the sides of the view.
    private static readonly FloorArea ShowroomFloorArea = new(-26f, 26f, -29.5f, 29.5f, 0f);

    /// <summary>
    /// Makes the 3D half of the menu and sets the sky, ambient light and fog. Returns the
    /// CarSelection on the stand with its car data filled in, but without its labels, buttons and
    /// paint marks, which BuildGarage supplies.
    /// </summary>
    private static CarSelection BuildShowroom(GameHost host)
    {
        var render = host.Render;
        // Points from the scene towards the sun. The sky takes it as it is, while the key light
        // below looks along the opposite direction, so the light falls from where the sky shows
        // the sun. Change this one vector to move both.
        var sunDirection = Vector3.Normalize(new Vector3(-0.35f, 0.75f, 0.6f));
        render.Sky = new SkyMaterial("showroom", new Color(0.03f, 0.04f, 0.09f), new Color(0.16f, 0.18f, 0.28f), new Color(0.05f, 0.05f, 0.07f))
        {
            SunDirection = sunDirection,
            SunColor = new Color(0.9f, 0.92f, 1f),
        };
        // Ambient light and fog belong to the host's renderer and not to an object of this scene,
        // so they are written here in full instead of relying on what was set before.
        render.AmbientColor = new Color(0.5f, 0.52f, 0.6f);
        render.FogEnabled = true;
        render.FogColor = new Color(0.06f, 0.07f, 0.11f);
        // The camera is about 11.9 from the middle of the stand, so the car stays in front of the
        // fog's start at 14. The far rim of the floor is more than 51 away, past the end at 45,
        // and so its edge is lost in the fog.
        render.FogStart = 14f;
        render.FogEnd = 45f;

        var sun = host.CreateObject("Key Light");
        sun.Transform.EulerAngles = Aim.LookAngles(-sunDirection);
        sun.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.92f), Intensity = 1.15f });

        var camera = host.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var eye = new Vector3(0f, 3.1f, -11.5f);
        camera.Transform.Position = eye;
        // Target minus eye gives the viewing direction: from 3.1 up and 11.5 back, down to a point
        // just above the middle of the floor. Moving the eye keeps the stand in the centre of the
        // view.
        camera.Transform.EulerAngles = Aim.LookAngles(new Vector3(0f, 0.2f, 0f) - eye);
        camera.AddComponent(new Camera { FieldOfView = 36f, FarClip = 120f });

        // One white material serves the floor and the stand plate; their tones come from the
        // colours given to the mesh builder.
        var look = new Material("showroom", Color.White);
        // The disc is centred at -0.05 and 0.1 thick, so its top lies at height 0, the height
        // ShowroomFloorArea states. That rectangle's corners are about 39.3 from the middle, just
        // inside the radius of 40. Change the disc and the area together.
        var floor = new MeshBuilder()
            .AddCylinder(new Vector3(0f, -0.05f, 0f), 40f, 0.1f, MeshAxis.Y, 48, new Color(0.1f, 0.11f, 0.14f), new Color(0.12f, 0.13f, 0.17f))
            .AddCylinder(new Vector3(0f, 0.02f, 0f), 3.6f, 0.04f, MeshAxis.Y, 48, UiKit.Accent, new Color(0.9f, 0.4f, 0.1f))
            .Build("showroom floor", ShowroomFloorArea);
        host.CreateObject("Floor").AddComponent(new MeshRenderer { Mesh = floor, SharedMaterial = look });

        var stand = host.CreateObject(StandName).At(StandCenter);
        // The cars and rim sparks are children of the stand, so this one component turns them all.
        stand.AddComponent(new Rotate { speed = 16f, _axis = Rotate.AXIS.Y });
        // The plate is 0.12 thick round a centre of 0.08, so it runs from 0.02 to 0.14. The cars
        // are set at 0.14 to rest on its top; a thicker plate needs a new height for them as well.
        var plate = new MeshBuilder()
            .AddCylinder(new Vector3(0f, 0.08f, 0f), 3.3f, 0.12f, MeshAxis.Y, 48, new Color(0.3f, 0.32f, 0.36f), new Color(0.42f, 0.44f, 0.5f))
            .Build("stand plate");
        stand.AddComponent(new MeshRenderer { Mesh = plate, SharedMaterial = look });

        // Indexed like CarModels. The prices, names and paints given to CarSelection below follow
        // the same order, so one index means the same car in all of them.
        var cars = new SceneObject[CarModels.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var model = CarModels.Get(i);
            var car = host.CreateObject("Car" + i, stand.Transform).At(new Vector3(0f, 0.14f, 0f));
            // A car is four meshes with a material each. The body and the coat use paint that
            // belongs to this car, while detail and lights use materials common to all the cars,
            // so a change to those two would show on every car.
            car.AddComponent(new MeshRenderer { Mesh = model.Body, SharedMaterial = CarPaint.Body(i) });
            car.AddComponent(new MeshRenderer { Mesh = CarPaint.CoatMesh(i), SharedMaterial = CarPaint.Coat(i) });
            car.AddComponent(new MeshRenderer { Mesh = model.Detail, SharedMaterial = SharedMaterials.VehicleDetail });
            car.AddComponent(new MeshRenderer { Mesh = model.Lights, SharedMaterial = SharedMaterials.VehicleLights });
            // All cars are built up front and hidden; showing the selected one is left to
            // CarSelection, which gets the array below.
            car.SetActive(false);
            cars[i] = car;
        }

        // Sparks rising round the stand's rim in the car's colour, and a burst each time a car is shown.
        var rim = new List<ParticleSystem>();
        for (int i = 0; i < SparkEmitters; i++)
        {
            // Spaces the emitters round a circle of radius 3.2, just inside the plate's 3.3. For i
            // = 3 the angle is a quarter turn, which puts the emitter at x 0, z 3.2.
            float angle = i * MathF.Tau / SparkEmitters;
            var at = new Vector3(MathF.Cos(angle) * 3.2f, 0.16f, MathF.Sin(angle) * 3.2f);
            var emitter = host.CreateObject("StandSparks" + i, stand.Transform).At(at);
            var sparks = emitter.AddComponent(new ParticleSystem
            {
                MaxParticles = 16, RatePerSecond = 6f, StartLifetime = 1.6f, StartSpeed = 0.8f, StartSize = 0.06f,
                Direction = Vector3.UnitY, Spread = 0.2f, Looping = true,
            });
            // The rim sparks loop and are started here. The burst below is not started, since it
            // belongs to the showing of a car.
            sparks.Play();
            rim.Add(sparks);
        }

        // Stands apart from the stand and so does not turn with it. It has no steady rate, and its
        // burst of 60 equals MaxParticles, so the whole burst fits at once.
        var burst = host.CreateObject("ShowBurst").At(new Vector3(0f, 0.4f, 0f));
        var show = burst.AddComponent(new ParticleSystem
        {
            MaxParticles = 60, RatePerSecond = 0f, Burst = 60, StartLifetime = 0.9f, StartSpeed = 3.2f, StartSize = 0.09f,
            Direction = Vector3.UnitY, Spread = 1f, Looping = false, Gravity = new Vector3(0f, -3f, 0f),
        });

        // Most of these arrays run by car index, but carColors runs by paint index. Despite their
        // names, meshRenderers and meshRenderersG hold materials: the body and coat paints that
        // the car renderers above were given. In _particleSystems the burst comes last, after the
        // 12 rim emitters.
        var garage = stand.AddComponent(new CarSelection
        {
            cars = cars,
            prices = [.. MenuTuning.CarPrices],
            adCount = [.. MenuTuning.CarAdCounts],
            defaultCarIndex = [.. MenuTuning.DefaultColorIndex],
            carColors = MenuTuning.CarColors.Select(static p => p.Color).ToArray(),
            meshRenderers = Enumerable.Range(0, CarModels.Count).Select(CarPaint.Body).ToArray(),
            meshRenderersG = Enumerable.Range(0, CarModels.Count).Select(CarPaint.Coat).ToArray(),
            _particleSystem = show,
            _particleSystems = [.. rim, show],
            carNames = CarModels.All.Select(static m => m.Name.ToUpperInvariant()).ToArray(),
        });
        return garage;
    }

    /// <summary>
    /// Makes the one music source of the menu and returns it, so that the options panel can hand it
    /// to both music buttons.
    /// </summary>
    private static AudioSource BuildMusic(GameHost host)
    {
        // The music buttons wake only when the options are first shown: the stored choice applies from the start here.
        int state = host.Store.GetInt(ProgressKeys.MusicState);
        // A stored state of 0 starts the music silent and any other value at full volume. The clip
        // plays in both cases, so turning the music on later needs only a change of volume.
        var source = host.CreateObject(MusicName).AddComponent(new AudioSource { Clip = MenuMusic.Loop, Loop = true, PlayOnAwake = true, Volume = state == 0 ? 0f : 1f, Category = AudioCategory.Music });
        return source;
    }

    // ------------------------------------------------------------------ main menu

    private static SceneObject BuildMainMenu(GameHost host, Transform c, MainMenuManager menu, string balance, List<Text> labels)
    {
        // Built without a shade, unlike the quit and options panels, so the car on the stand stays
        // in view behind the buttons.
        var panel = UiKit.Panel(host, MainMenuPanel, c);
        var t = panel.Transform;

        // The title doubles as the cheat button: three presses set the balance.
        var title = UiKit.Button(host, "CheatButton", t, "", new Color(0f, 0f, 0f, 0f), UiKit.TopLeft, new Vector2(440f, 110f), new Vector2(30f, -20f), menu._CheatButton);
        // The button itself is fully transparent and has no caption; these two labels are what the
        // player sees. As its children they move with it, which keeps the pressable area under the
        // title.
        UiKit.Label(host, "Title", title.Transform, "OVERTAKE", 72f, UiKit.Ink, UiKit.TopLeft, new Vector2(440f, 80f), Vector2.Zero, TextAnchor.MiddleLeft);
        UiKit.Label(host, "Subtitle", title.Transform, "TRAFFIC RACER", 24f, UiKit.Accent, UiKit.BottomLeft, new Vector2(440f, 30f), new Vector2(4f, 0f), TextAnchor.MiddleLeft);

        var stats = UiKit.Box(host, "Stats", t, UiKit.Card, 18f, UiKit.TopLeft, new Vector2(330f, 104f), new Vector2(30f, -146f)).SceneObject;
        // Both labels go to the manager, which can then write the player's figures over these
        // starting texts.
        menu.bestScoreText = UiKit.Label(host, "BestScoreText", stats.Transform, "Best: 0.00KM", 30f, UiKit.Ink, UiKit.Top, new Vector2(300f, 44f), new Vector2(0f, -8f), TextAnchor.MiddleLeft);
        menu.levelProgressionText = UiKit.Label(host, "LevelProgressionText", stats.Transform, "Progression: 0%", 24f, UiKit.Muted, UiKit.Bottom, new Vector2(300f, 40f), new Vector2(0f, 10f), TextAnchor.MiddleLeft);
        UiKit.Button(host, "Records", t, "★ RECORDS", UiKit.Plain, UiKit.TopLeft, new Vector2(330f, 56f), new Vector2(30f, -262f), menu._Records, 26f);

        // The day's challenge: the same road, car and mode for everyone today, and the best of the player's tries.
        var daily = UiKit.Button(host, "PlayDaily", t, "", UiKit.Plain, UiKit.TopLeft, new Vector2(330f, 112f), new Vector2(30f, -332f), menu._PlayDaily);
        UiKit.Label(host, "Caption", daily.Transform, "☆ DAILY CHALLENGE", 24f, UiKit.Gold, UiKit.Top, new Vector2(310f, 34f), new Vector2(0f, -8f));
        // This label and the next start empty; DailyChallengeLabel, added to the same button,
        // holds both and supplies their text.
        var challenge = UiKit.Label(host, "Challenge", daily.Transform, "", 20f, UiKit.Ink, UiKit.Center, new Vector2(310f, 30f), new Vector2(0f, -2f), bold: false);
        var dailyBest = UiKit.Label(host, "DailyBest", daily.Transform, "", 18f, UiKit.Muted, UiKit.Bottom, new Vector2(310f, 28f), new Vector2(0f, 10f), bold: false);
        daily.AddComponent(new DailyChallengeLabel { challengeText = challenge, bestText = dailyBest });

        labels.Add(UiKit.CurrencyChip(host, t, new Vector2(-30f, -24f), balance));
        UiKit.Button(host, "FreeCash", t, "+", UiKit.Green, UiKit.TopRight, new Vector2(56f, 56f), new Vector2(-270f, -24f), menu._FreeCash, 40f);

        // The buttons hang from the column's top, each offset being the one before less that
        // button's height and a gap of 14: PLAY is 96 high, so the next starts at -110, then 66
        // and 14 more give -190. Change a height and all the offsets below it must move. The last
        // button ends at 422 of the 470.
        var column = UiKit.Node(host, "Buttons", t, UiKit.Right, new Vector2(340f, 470f), new Vector2(-40f, -10f));
        var ct = column.Transform;
        var play = UiKit.Button(host, "Play", ct, "PLAY", UiKit.Green, UiKit.Top, new Vector2(340f, 96f), Vector2.Zero, menu._Play, 46f);
        var start = UiKit.Button(host, "Start", ct, "", UiKit.Accent, UiKit.Top, new Vector2(340f, 66f), new Vector2(0f, -110f), menu._Start);
        // The caption is a child label and not the button's own text, so ChosenModeLabel can
        // rewrite it with the mode the button would start.
        var caption = UiKit.Label(host, "Label", start.Transform, "", 24f, UiKit.Ink, UiKit.Center, new Vector2(330f, 60f));
        start.AddComponent(new ChosenModeLabel { label = caption, prefix = "DRIVE: " });
        var garageButton = UiKit.Button(host, "Garage", ct, "GARAGE", UiKit.Blue, UiKit.Top, new Vector2(340f, 72f), new Vector2(0f, -190f), menu._Garage, 32f);
        UiKit.Button(host, "Options", ct, "OPTIONS", UiKit.Plain, UiKit.Top, new Vector2(340f, 66f), new Vector2(0f, -276f), menu._Options, 28f);
        UiKit.Button(host, "Quit", ct, "QUIT", UiKit.Plain, UiKit.Top, new Vector2(340f, 66f), new Vector2(0f, -356f), menu._Quit, 28f);
        // The null-forgiving mark relies on UiKit.Panel putting a NavigationScope on the panel;
        // without one this line would throw. The same holds for the other panels here.
        panel.GetComponent<NavigationScope>()!.FirstSelected = play;

        // Placed at 66 + 14 = 80 from the bottom to clear the banner. The three buttons are 170
        // wide and step by 182, which leaves 12 between them.
        UiKit.Button(host, "RateUs", t, "RATE US", UiKit.Plain, UiKit.BottomLeft, new Vector2(170f, 48f), new Vector2(30f, BannerClearance + 14f), menu._RateUs, 22f);
        UiKit.Button(host, "MoreGames", t, "MORE GAMES", UiKit.Plain, UiKit.BottomLeft, new Vector2(170f, 48f), new Vector2(212f, BannerClearance + 14f), menu._MoreGames, 22f);
        UiKit.Button(host, "PrivacyPolicy", t, "PRIVACY", UiKit.Plain, UiKit.BottomLeft, new Vector2(170f, 48f), new Vector2(394f, BannerClearance + 14f), menu._PrivacyPolicy, 22f);

        var hintPlay = UiKit.Label(host, "TutorialPlay", t, "Choose a mode and drive →", 24f, UiKit.Gold, UiKit.Right, new Vector2(400f, 40f), new Vector2(-392f, 196f), TextAnchor.MiddleRight);
        hintPlay.SceneObject.AddComponent(new Pulse { travel = new Vector2(10f, 0f), rate = 1.2f });

        // Beside the Garage button a hint would cross the car on the stand: it rides on the button's top edge instead.
        var hintGarage = UiKit.Box(host, "TutorialGarage", garageButton.Transform, UiKit.Gold, 12f, UiKit.Top, new Vector2(240f, 24f), new Vector2(0f, 12f)).SceneObject;
        UiKit.Label(host, "Text", hintGarage.Transform, "Buy and paint cars", 18f, new Color(0.25f, 0.15f, 0f), UiKit.Center, new Vector2(236f, 24f), Vector2.Zero, bold: true);
        hintGarage.AddComponent(new Pulse { travel = new Vector2(0f, 3f), rate = 1.2f });
        // The garage hint is a child of the Garage button and the other a child of the panel, so
        // the manager needs both references to reach them.
        menu.tutorials = [hintPlay.SceneObject, hintGarage];
        return panel;
    }

    /// <summary>
    /// Builds the question shown before leaving. The decision itself lies in the manager's _Yes and
    /// _No.
    /// </summary>
    private static SceneObject BuildQuit(GameHost host, Transform c, MainMenuManager menu)
    {
        var panel = UiKit.Panel(host, QuitPanel, c, UiKit.Dim);
        var card = UiKit.Box(host, "Card", panel.Transform, UiKit.Card, 24f, UiKit.Center, new Vector2(560f, 280f), Vector2.Zero, blocks: true).SceneObject;
        UiKit.Label(host, "Question", card.Transform, "Leave the game?", 44f, UiKit.Ink, UiKit.Top, new Vector2(520f, 70f), new Vector2(0f, -40f));
        UiKit.Label(host, "Note", card.Transform, "Your progress is saved.", 24f, UiKit.Muted, UiKit.Top, new Vector2(520f, 40f), new Vector2(0f, -108f), bold: false);
        UiKit.Button(host, "Yes", card.Transform, "QUIT", UiKit.Red, UiKit.Bottom, new Vector2(220f, 70f), new Vector2(-125f, 34f), menu._Yes);
        var no = UiKit.Button(host, "No", card.Transform, "STAY", UiKit.Green, UiKit.Bottom, new Vector2(220f, 70f), new Vector2(125f, 34f), menu._No);
        // Focus starts on STAY, so a confirm key pressed again by habit does not quit the game.
        panel.GetComponent<NavigationScope>()!.FirstSelected = no;
        return panel;
    }

    /// <summary>
    /// Builds the options card. The music source is needed here because the ON and OFF buttons act
    /// on it directly and not through the manager.
    /// </summary>
    private static SceneObject BuildOptions(GameHost host, Transform c, MainMenuManager menu, AudioSource music)
    {
        var panel = UiKit.Panel(host, OptionsPanel, c, UiKit.Dim);
        var card = UiKit.Box(host, "Card", panel.Transform, UiKit.Card, 24f, UiKit.Center, new Vector2(820f, 560f), Vector2.Zero, blocks: true).SceneObject;
        var t = card.Transform;
        UiKit.Label(host, "Heading", t, "OPTIONS", 44f, UiKit.Ink, UiKit.Center, new Vector2(600f, 64f), new Vector2(0f, 232f));
        // Rows go down in steps of 70, from 165 through 95, 25 and -45 to -115, with the bottom
        // buttons at -195. Another row needs a taller card or smaller steps.
        SettingsPanels.RowLabel(host, t, "MusicCaption", "MUSIC", 165f);
        var size = new Vector2(120f, 54f);
        // The click handlers are empty because the work lies in the MusicController added to each
        // button below, told by its state which of the two it is.
        var on = UiKit.Button(host, "MusicOn", t, "ON", UiKit.Plain, UiKit.Center, size, new Vector2(-115f, 165f), static () => { }, 26f);
        var off = UiKit.Button(host, "MusicOff", t, "OFF", UiKit.Plain, UiKit.Center, size, new Vector2(15f, 165f), static () => { }, 26f);
        on.AddComponent(new MusicController { audioSource = music, _musicState = MusicController.musicState.on });
        off.AddComponent(new MusicController { audioSource = music, _musicState = MusicController.musicState.off });
        SettingsPanels.AddVolumeRows(host, t, 165f, 95f);
        SettingsPanels.RowLabel(host, t, "GraphicsCaption", "GRAPHICS", 25f);
        var levels = new[] { (GraphicsController.graphicsLevel.Low, "GraphicsLow", "LOW"), (GraphicsController.graphicsLevel.Medium, "GraphicsMedium", "MEDIUM"), (GraphicsController.graphicsLevel.High, "GraphicsHigh", "HIGH") };
        for (int i = 0; i < levels.Length; i++)
        {
            var (level, name, caption) = levels[i];
            // The same spacing as the music buttons: x runs -115, 15, 145. The empty handler is
            // again deliberate, as the GraphicsController on the button carries the level it
            // stands for.
            var b = UiKit.Button(host, name, t, caption, UiKit.Plain, UiKit.Center, size, new Vector2(-115f + (i * 130f), 25f), static () => { }, 24f);
            b.AddComponent(new GraphicsController { _graphicsLevel = level });
        }

        SettingsPanels.AddDisplayRow(host, t, -45f);
        SettingsPanels.AddGameplayRow(host, t, -115f);
        // The button sits on the card, but the whole panel's transform is passed as well, and the
        // manager keeps what is returned. With the online button and DONE it makes a row of three,
        // 230 wide and 25 apart.
        menu.controls = SettingsPanels.AddControls(host, t, panel.Transform, new Vector2(-255f, -195f), new Vector2(230f, 64f));
        menu.online = OnlinePanel.Add(host, t, panel.Transform, new Vector2(0f, -195f), new Vector2(230f, 64f));
        UiKit.Button(host, "CloseOptions", t, "DONE", UiKit.Green, UiKit.Center, new Vector2(230f, 64f), new Vector2(255f, -195f), menu._CloseOptions);
        panel.GetComponent<NavigationScope>()!.FirstSelected = on;
        return panel;
    }

    // ------------------------------------------------------------------ mode tiles

    private static SceneObject BuildModes(GameHost host, Transform c, MainMenuManager menu, string balance, List<Text> labels, out ModeSelection modes)
    {
        // The tile measures set the content's width, the tiles' places and the lock shade's size,
        // so a change here carries through to all three.
        const float tileWidth = 236f;
        const float tileHeight = 390f;
        const float gap = 20f;
        const float pad = 20f;
        var data = MenuTuning.Modes;
        var panel = UiKit.Panel(host, ModeSelectionPanel, c, UiKit.Dim);
        var t = panel.Transform;
        UiKit.Label(host, "Heading", t, "CHOOSE A MODE", 48f, UiKit.Ink, UiKit.Top, new Vector2(700f, 70f), new Vector2(0f, -22f));
        UiKit.Button(host, "CloseModeSelection", t, "◀ BACK", UiKit.Plain, UiKit.TopLeft, new Vector2(170f, 56f), new Vector2(30f, -24f), menu._CloseModeSelection, 24f);
        labels.Add(UiKit.CurrencyChip(host, t, new Vector2(-30f, -24f), balance));

        var view = host.CreateObject(ModeScrollName, t);
        var viewRect = view.AddComponent<RectTransform>();
        // Anchored to the panel's left and right edges, so the width follows the panel. The size
        // of -40 then takes 20 off each side, while the height stays fixed at 390 + 20.
        viewRect.AnchorMin = new Vector2(0f, 0.5f);
        viewRect.AnchorMax = new Vector2(1f, 0.5f);
        viewRect.Pivot = new Vector2(0.5f, 0.5f);
        viewRect.SizeDelta = new Vector2(-40f, tileHeight + 20f);
        viewRect.AnchoredPosition = new Vector2(0f, -30f);
        var content = host.CreateObject("ModeTiles", view.Transform);
        // Padding at both ends, the tiles, and one gap fewer than there are tiles. Five modes give
        // 40 + 1180 + 80 = 1300.
        float width = pad * 2f + data.Count * tileWidth + (data.Count - 1) * gap;
        var contentRect = content.AddComponent<RectTransform>().Place(UiKit.Left, new Vector2(width, tileHeight + 20f), Vector2.Zero);
        var scroll = view.AddComponent(new ScrollRect { Content = contentRect });
        view.AddComponent<WheelScroll>();

        // One colour per mode, taken by index. A mode added to the tuning beyond the fifth needs a
        // colour here, or the loop below throws.
        var tileColors = new[] { new Color(0.12f, 0.45f, 0.85f), new Color(0.55f, 0.25f, 0.8f), new Color(0.85f, 0.22f, 0.2f), new Color(0.1f, 0.6f, 0.45f), new Color(0.9f, 0.5f, 0.1f) };
        // Made before the tiles, whose handlers need it, but added to the panel only at the end,
        // once its lists and labels are filled.
        modes = new ModeSelection { _scrollRect = scroll, modes = [.. data] };
        // A lambda may not capture an out parameter, so the tiles' handlers use this local for the
        // same object.
        var selection = modes;
        SceneObject? first = null;
        for (int i = 0; i < data.Count; i++)
        {
            // A for loop has one variable that all its lambdas would share. Without this copy
            // every tile would select the index the loop ended on, one past the last mode.
            int index = i;
            var tile = UiKit.Button(host, "SelectMode" + i, content.Transform, "", tileColors[i], UiKit.Left, new Vector2(tileWidth, tileHeight), new Vector2(pad + i * (tileWidth + gap), 0f), () => selection._SelectMode(index));
            first ??= tile;
            var tt = tile.Transform;
            // The glow and its star are one object tree, so the selection can show or hide them
            // together through flareAnimations.
            var flare = UiKit.Box(host, "Flare" + i, tt, new Color(1f, 1f, 1f, 0.55f), 0f, UiKit.Top, new Vector2(220f, 160f), new Vector2(0f, 10f));
            flare.Picture = MenuArt.Glow;
            flare.SceneObject.AddComponent(new Pulse { minAlpha = 0.25f, rate = 0.7f });
            UiKit.Label(host, "Star", flare.SceneObject.Transform, "★", 48f, UiKit.Gold, UiKit.Center, new Vector2(80f, 80f), new Vector2(0f, 10f));
            UiKit.Label(host, "Number", tt, "MODE " + (i + 1).ToString(CultureInfo.InvariantCulture), 20f, new Color(1f, 1f, 1f, 0.75f), UiKit.Top, new Vector2(220f, 30f), new Vector2(0f, -120f));
            UiKit.Label(host, "Name", tt, data[i].modeName, 30f, UiKit.Ink, UiKit.Top, new Vector2(220f, 80f), new Vector2(0f, -150f));
            UiKit.Label(host, "Blurb", tt, MenuTuning.ModeBlurbs[i], 20f, UiKit.Ink, UiKit.Top, new Vector2(210f, 110f), new Vector2(0f, -232f), bold: false);

            var chosen = UiKit.Box(host, "Chosen" + i, tt, UiKit.Gold, 14f, UiKit.Bottom, new Vector2(160f, 40f), new Vector2(0f, 18f));
            UiKit.Label(host, "Text", chosen.SceneObject.Transform, "✓ CHOSEN", 22f, new Color(0.25f, 0.15f, 0f), UiKit.Center, new Vector2(160f, 40f));
            chosen.SceneObject.AddComponent(new Pulse { travel = new Vector2(0f, 5f), rate = 1.1f });

            // As large as the tile, so it darkens all of it; the padlock and the text are its
            // children and vanish with it when the mode is open.
            var lockShade = UiKit.Box(host, "Lock" + i, tt, new Color(0.02f, 0.02f, 0.05f, 0.72f), 18f, UiKit.Center, new Vector2(tileWidth, tileHeight));
            var padlock = UiKit.Box(host, "Padlock", lockShade.SceneObject.Transform, UiKit.Ink, 0f, UiKit.Center, new Vector2(72f, 72f), new Vector2(0f, 112f));
            padlock.Picture = MenuArt.Padlock;
            // Chooses the words by mode index: LevelMode and SpeedBombMode open by playing, the
            // others through the unlock offer. This is only text; what a press does is decided in
            // _SelectMode.
            string how = i is ProgressKeys.LevelMode or ProgressKeys.SpeedBombMode ? "Unlocks when you start your first run" : "Tap to unlock";
            UiKit.Label(host, "How", lockShade.SceneObject.Transform, how, 20f, UiKit.Ink, UiKit.Center, new Vector2(210f, 60f), new Vector2(0f, -165f), bold: false);

            // The three lists grow by one entry per tile, in mode order. An entry left out for
            // some mode would shift all the later ones against the modes list.
            modes.lockImages.Add(lockShade.SceneObject);
            modes.flareAnimations.Add(flare.SceneObject);
            modes.ToAndFroAnimations.Add(chosen.SceneObject);
        }

        // Null if the tuning had no modes, as the loop would then have set nothing.
        panel.GetComponent<NavigationScope>()!.FirstSelected = first;
        UiKit.Label(host, "Hint", t, "Scroll with the mouse wheel, drag, or the arrow keys", 20f, UiKit.Muted, UiKit.Bottom, new Vector2(800f, 30f), new Vector2(0f, BannerClearance + 6f), bold: false);

        // The unlock offer, over the tiles.
        var offer = UiKit.Panel(host, UnlockModePanel, t, UiKit.Dim);
        var card = UiKit.Box(host, "Card", offer.Transform, OverlayCard, 24f, UiKit.Center, new Vector2(640f, 420f), Vector2.Zero, blocks: true).SceneObject;
        var ot = card.Transform;
        UiKit.Label(host, "Caption", ot, "UNLOCK MODE", 24f, UiKit.Muted, UiKit.Top, new Vector2(560f, 34f), new Vector2(0f, -24f));
        // The name, the price and the video count start empty because one offer panel serves all
        // the modes; ModeSelection holds the labels and fills them for the mode that is offered.
        modes.modeNameText = UiKit.Label(host, "ModeNameText", ot, "", 46f, UiKit.Ink, UiKit.Top, new Vector2(560f, 64f), new Vector2(0f, -58f));
        UiKit.Label(host, "PriceCaption", ot, "PRICE", 22f, UiKit.Muted, UiKit.Top, new Vector2(260f, 30f), new Vector2(-140f, -150f));
        modes.priceText = UiKit.Label(host, "PriceText", ot, "", 44f, UiKit.Gold, UiKit.Top, new Vector2(260f, 60f), new Vector2(-140f, -184f));
        UiKit.Label(host, "VideoCaption", ot, "VIDEOS WATCHED", 22f, UiKit.Muted, UiKit.Top, new Vector2(260f, 30f), new Vector2(140f, -150f));
        modes.adCountText = UiKit.Label(host, "AdCountText", ot, "", 44f, UiKit.Ink, UiKit.Top, new Vector2(260f, 60f), new Vector2(140f, -184f));
        var buy = UiKit.Button(host, "BuyButton", ot, "BUY", UiKit.Green, UiKit.Bottom, new Vector2(260f, 72f), new Vector2(-140f, 40f), modes._BuyButton, 32f);
        UiKit.Button(host, "ModeWatchVideo", ot, "▶ WATCH VIDEO", UiKit.Blue, UiKit.Bottom, new Vector2(260f, 72f), new Vector2(140f, 40f), modes._WatchVideo, 26f);
        UiKit.Button(host, "CloseModeOffer", ot, "✕", UiKit.Plain, UiKit.TopRight, new Vector2(52f, 52f), new Vector2(-14f, -14f), modes._CloseModeOffer, 28f);
        offer.GetComponent<NavigationScope>()!.FirstSelected = buy;
        modes.unlockModePanel = offer;

        // The controller rides on the panel: every showing of the panel refreshes the tiles.
        panel.AddComponent(modes);
        return panel;
    }

    // ------------------------------------------------------------------ level grid

    private static SceneObject BuildLevels(GameHost host, Transform c, MainMenuManager menu, string balance, List<Text> labels)
    {
        // Builds the level grid, the goal card and the start buttons. The buttons are made blank,
        // and LevelSelection, added at the end, is given the node that holds them.
        var panel = UiKit.Panel(host, LevelSelectionPanel, c, UiKit.Dim);
        var t = panel.Transform;
        UiKit.Label(host, "Heading", t, "CAREER", 48f, UiKit.Ink, UiKit.Top, new Vector2(700f, 70f), new Vector2(0f, -22f));
        UiKit.Button(host, "CloseLevelSelection", t, "◀ BACK", UiKit.Plain, UiKit.TopLeft, new Vector2(170f, 56f), new Vector2(30f, -24f), menu._CloseLevelSelection, 24f);
        labels.Add(UiKit.CurrencyChip(host, t, new Vector2(-30f, -24f), balance));

        // Five columns of 130 and two rows of 112 with gaps of 24, so 746 by 248. It holds ten
        // levels; more would run out below, towards the goal card.
        var gridArea = UiKit.Node(host, "LevelGrid", t, UiKit.Center, new Vector2(5 * 130f + 4 * 24f, 2 * 112f + 24f), new Vector2(0f, 96f));
        // 16 wider and higher than a level button, which leaves a rim of 8 on each side when it
        // lies round one.
        var frame = UiKit.Box(host, "SelectionFrame", gridArea.Transform, UiKit.Ink, 22f, UiKit.TopLeft, new Vector2(146f, 128f));
        // A node of its own with nothing but the level buttons in it. The selection frame stays
        // outside, so that a child's position here equals its level index.
        var grid = UiKit.Node(host, LevelButtonsName, gridArea.Transform, UiKit.Center, new Vector2(5 * 130f + 4 * 24f, 2 * 112f + 24f));
        SceneObject? first = null;
        for (int k = 0; k < Levels.Count; k++)
        {
            // Fills row by row. Level 8 has k = 7, so row 1 and column 2, placed at x 308 and y
            // -136; the steps 154 and 136 are the button's size plus the gap of 24.
            int row = k / 5;
            int col = k % 5;
            var b = UiKit.Button(host, "Level" + (k + 1).ToString(CultureInfo.InvariantCulture), grid.Transform, "", UiKit.Plain, UiKit.TopLeft, new Vector2(130f, 112f), new Vector2(col * 154f, -row * 136f), static () => { });
            first ??= b;
            var bt = b.Transform;

            // Children by position: 0 highlight, 1 number, 2 lock mark, 3 marker of the newest level.
            var highlight = UiKit.Box(host, "Highlight", bt, UiKit.Gold.WithAlpha(0.9f), 18f, UiKit.Center, new Vector2(130f, 112f));
            // Switches off the picture and not the object, so the button's children keep their
            // places.
            highlight.Enabled = false;
            UiKit.Label(host, "Number", bt, "", 48f, UiKit.Ink, UiKit.Center, new Vector2(120f, 70f), new Vector2(0f, 4f));
            var lockMark = UiKit.Box(host, "Lock", bt, new Color(1f, 1f, 1f, 0.85f), 0f, UiKit.TopRight, new Vector2(34f, 34f), new Vector2(-6f, -6f));
            lockMark.Picture = MenuArt.Padlock;
            var marker = UiKit.Box(host, "Marker", bt, UiKit.Accent, 10f, UiKit.Bottom, new Vector2(86f, 26f), new Vector2(0f, -13f)).SceneObject;
            UiKit.Label(host, "Text", marker.Transform, "NEXT", 18f, UiKit.Ink, UiKit.Center, new Vector2(86f, 26f));
            marker.AddComponent(new Pulse { travel = new Vector2(0f, 3f), rate = 1.3f });
        }

        var card = UiKit.Box(host, "GoalCard", t, UiKit.Card, 18f, UiKit.Bottom, new Vector2(840f, 120f), new Vector2(0f, BannerClearance + 96f)).SceneObject;
        UiKit.Label(host, "GoalCaption", card.Transform, "GOAL", 20f, UiKit.Muted, UiKit.TopLeft, new Vector2(200f, 30f), new Vector2(20f, -8f), TextAnchor.MiddleLeft);
        var description = UiKit.Label(host, "DescriptionText", card.Transform, "", 26f, UiKit.Ink, UiKit.Center, new Vector2(800f, 76f), new Vector2(0f, -12f), bold: false);

        // Takes the grid node and not a list of buttons, and the levels' descriptions in the order
        // the buttons were made.
        var selection = new LevelSelection { buttonsPanel = grid, description = description, descriptions = [.. Levels.All], selectionFrame = frame.SceneObject.GetComponent<RectTransform>() };
        // The handler is empty here; the button is passed to the selection, which has charge of
        // it.
        var race = UiKit.Button(host, "FinalRace", t, "★ FINAL RACE", UiKit.Accent, UiKit.Bottom, new Vector2(300f, 56f), new Vector2(-200f, BannerClearance + 18f), static () => { }, 26f);
        selection.finalRaceButton = race;
        var start = UiKit.Button(host, "StartButton", t, "START ▶", UiKit.Green, UiKit.Bottom, new Vector2(300f, 64f), new Vector2(200f, BannerClearance + 14f), () =>
        {
            // The selection goes first: menu._Start takes no argument and is the same handler as
            // the main menu's start button, so what the grid has to settle must be settled before
            // it runs.
            selection._StartButton();
            menu._Start();
        }, 32f);
        selection.nextButton = start.GetComponent<Button>();
        panel.GetComponent<NavigationScope>()!.FirstSelected = first;
        panel.AddComponent(selection);
        return panel;
    }

    // ------------------------------------------------------------------ garage

    private static SceneObject BuildGarage(GameHost host, Transform c, MainMenuManager menu, CarSelection garage, string balance, List<Text> labels)
    {
        // Fills in the other half of the CarSelection made with the showroom. That component lives
        // on the stand and not on this panel, and the panel has no shade, so the car stays in
        // clear view.
        var panel = UiKit.Panel(host, CarSelectionPanel, c);
        var t = panel.Transform;
        UiKit.Label(host, "Heading", t, "GARAGE", 48f, UiKit.Ink, UiKit.Top, new Vector2(700f, 70f), new Vector2(0f, -22f));
        garage.carNameText = UiKit.Label(host, "CarName", t, "", 30f, UiKit.Gold, UiKit.Top, new Vector2(600f, 44f), new Vector2(0f, -88f));
        UiKit.Button(host, "CloseCarSelection", t, "◀ BACK", UiKit.Plain, UiKit.TopLeft, new Vector2(170f, 56f), new Vector2(30f, -24f), menu._CloseCarSelection, 24f);
        labels.Add(UiKit.CurrencyChip(host, t, new Vector2(-30f, -24f), balance));
        var left = UiKit.Button(host, "Left", t, "◀", UiKit.Card, UiKit.Left, new Vector2(90f, 120f), new Vector2(40f, 30f), garage._Left, 50f);
        UiKit.Button(host, "Right", t, "▶", UiKit.Card, UiKit.Right, new Vector2(90f, 120f), new Vector2(-40f, 30f), garage._Right, 50f);

        // Not owned: buy, or watch videos toward it.
        var purchase = UiKit.Button(host, "Purchase", t, "", UiKit.Green, UiKit.Bottom, new Vector2(300f, 80f), new Vector2(-165f, BannerClearance + 14f), garage._Purchase);
        UiKit.Label(host, "Caption", purchase.Transform, "BUY", 22f, UiKit.Ink, UiKit.Top, new Vector2(280f, 30f), new Vector2(0f, -6f));
        garage.priceText = UiKit.Label(host, "PriceText", purchase.Transform, "", 34f, UiKit.Gold, UiKit.Bottom, new Vector2(280f, 44f), new Vector2(0f, 6f));
        var watch = UiKit.Button(host, "GarageWatchVideo", t, "", UiKit.Blue, UiKit.Bottom, new Vector2(300f, 80f), new Vector2(165f, BannerClearance + 14f), garage._WatchVideoButton);
        UiKit.Label(host, "Caption", watch.Transform, "▶ WATCH VIDEOS", 22f, UiKit.Ink, UiKit.Top, new Vector2(280f, 30f), new Vector2(0f, -6f));
        garage.adCountText = UiKit.Label(host, "AdCountText", watch.Transform, "", 34f, UiKit.Ink, UiKit.Bottom, new Vector2(280f, 44f), new Vector2(0f, 6f));
        // The garage gets both offer buttons, and further down the paint bar that shares their
        // place at the bottom, so it can show the set that fits whether the car is owned.
        garage.purchaseButton = purchase;
        garage.watchVideoButton = watch;

        // Owned: the paint table and the select button.
        var bar = UiKit.Box(host, BottomBarName, t, UiKit.Card, 22f, UiKit.Bottom, new Vector2(980f, 96f), new Vector2(0f, BannerClearance + 8f)).SceneObject;
        var colors = MenuTuning.CarColors;
        // One mark per colour in the order of CarColors, the same index that _ChangeColor
        // receives.
        var marks = new SceneObject[colors.Count];
        for (int i = 0; i < colors.Count; i++)
        {
            // A copy for the lambda, as with the mode tiles: otherwise every swatch would ask for
            // the index after the last colour.
            int index = i;
            // Swatches are 64 wide and 82 apart. Eight end at 658, clear of SELECT, which begins
            // at 980 - 16 - 250 = 714; a ninth would end at 740 and run into it.
            var swatch = UiKit.Button(host, "ChangeColor" + i, bar.Transform, "", colors[i].Color, UiKit.Left, new Vector2(64f, 64f), new Vector2(20f + i * 82f, 0f), () => garage._ChangeColor(index));
            // Half the swatch's size of 64, which turns the square into a circle. The ring below
            // is 80 wide and so stands out by 8 all round.
            swatch.GetComponent<Image>()!.CornerRadius = 32f;
            var mark = UiKit.Box(host, "Mark", swatch.Transform, UiKit.Ink, 0f, UiKit.Center, new Vector2(80f, 80f));
            mark.Picture = MenuArt.Ring;
            // A dark tick on light paint and a light one on the rest, judged by the sum of the
            // channels: white gives 3 and gets the dark tick, while pure red gives 1 and keeps the
            // ink colour.
            var tick = colors[i].Color.R + colors[i].Color.G + colors[i].Color.B > 2f ? new Color(0.1f, 0.1f, 0.1f) : UiKit.Ink;
            UiKit.Label(host, "Tick", mark.SceneObject.Transform, "✓", 32f, tick, UiKit.Center, new Vector2(64f, 64f));
            mark.SceneObject.SetActive(false);
            marks[i] = mark.SceneObject;
        }

        UiKit.Button(host, "GarageSelect", bar.Transform, "SELECT", UiKit.Green, UiKit.Right, new Vector2(250f, 70f), new Vector2(-16f, 0f), () =>
        {
            // The garage takes the car first and the menu follows, so the choice is made by the
            // time the menu reacts.
            garage._Select();
            menu._Select();
        }, 32f);
        garage.bottomBar = bar;
        garage.selectedImages = marks;
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.FirstSelected = left;

        // Left and Right turn the stand to the next car, except along the buy and paint rows.
        var barTransform = bar.Transform;
        // Only the sign of the step counts: a negative one goes to the car on the left, anything
        // else to the right. It calls the same methods as the arrow buttons on the screen.
        scope.Browse = step =>
        {
            if (step < 0)
            {
                garage._Left();
            }
            else
            {
                garage._Right();
            }
        };
        // Says where the arrow keys may turn the stand. On the two offer buttons, or on a direct
        // child of the paint bar, they have to move the focus along the row instead. Buttons
        // nested deeper in the bar would not be recognised by this parent test.
        scope.BrowsesFrom = focused => focused != purchase && focused != watch && focused.Transform.Parent != barTransform;
        return panel;
    }

    // ------------------------------------------------------------------ records

    private static SceneObject BuildRecords(GameHost host, Transform c, MainMenuManager menu)
    {
        // Builds the table with empty cells; RecordsBoard gets the labels and writes the values
        // and days into them.
        var panel = UiKit.Panel(host, RecordsPanel, c, UiKit.Dim);
        var t = panel.Transform;
        UiKit.Label(host, "Heading", t, "RECORDS", 48f, UiKit.Ink, UiKit.Top, new Vector2(700f, 70f), new Vector2(0f, -22f));
        var back = UiKit.Button(host, "CloseRecords", t, "◀ BACK", UiKit.Plain, UiKit.TopLeft, new Vector2(170f, 56f), new Vector2(30f, -24f), menu._CloseRecords, 24f);

        // A row per kind of run, a column per record; each cell has its value and, under it, the day it was set.
        const float rowHeight = 70f;
        const float headerY = 214f;
        // One centre per heading, read by the same index, so a new record needs an entry in both
        // arrays. The name column lies left of these, centred at -410.
        float[] columnX = [-150f, 60f, 260f, 455f];
        string[] headings = ["BEST DISTANCE", "BEST SCORE", "NEAR MISSES", "TIME AT TOP SPEED"];
        var card = UiKit.Box(host, "Table", t, UiKit.Card, 22f, UiKit.Center, new Vector2(1180f, 490f), new Vector2(0f, -4f), blocks: true).SceneObject;
        var ct = card.Transform;
        for (int col = 0; col < headings.Length; col++)
        {
            UiKit.Label(host, "Header" + col.ToString(CultureInfo.InvariantCulture), ct, headings[col], 20f, UiKit.Accent, UiKit.Center, new Vector2(200f, 30f), new Vector2(columnX[col], headerY));
        }

        int rows = RunRecords.RowCount;
        // Both are indexed first by row and then by column, and every cell is filled by the loops
        // below before the board receives them.
        var values = new Text[rows][];
        var dates = new Text[rows][];
        for (int row = 0; row < rows; row++)
        {
            string r = row.ToString(CultureInfo.InvariantCulture);
            // Row 0 lies at 162 and each next one 70 lower. Six rows fit the card, which reaches
            // down to -245; a seventh would be at -258 and fall outside.
            float y = headerY - 52f - (row * rowHeight);
            // Shades every other row, beginning with the first. It is made before the row's labels
            // and 6 lower than the values, midway between value and date.
            if (row % 2 == 0)
            {
                UiKit.Box(host, "Stripe" + r, ct, new Color(1f, 1f, 1f, 0.04f), 10f, UiKit.Center, new Vector2(1140f, rowHeight - 6f), new Vector2(0f, y - 6f));
            }

            UiKit.Label(host, "Mode" + r, ct, RunRecords.RowNames[row], 24f, UiKit.Ink, UiKit.Center, new Vector2(280f, 40f), new Vector2(-410f, y - 6f), TextAnchor.MiddleLeft);
            values[row] = new Text[headings.Length];
            dates[row] = new Text[headings.Length];
            for (int col = 0; col < headings.Length; col++)
            {
                string cell = "Record" + r + "_" + col.ToString(CultureInfo.InvariantCulture);
                // Cells are named by row and column from zero, so Record2_1 is the third row's
                // second record and Record2_1Date the day beneath it. The dash stands until a
                // value is written.
                values[row][col] = UiKit.Label(host, cell, ct, "—", 26f, UiKit.Gold, UiKit.Center, new Vector2(200f, 34f), new Vector2(columnX[col], y));
                dates[row][col] = UiKit.Label(host, cell + "Date", ct, "", 16f, UiKit.Muted, UiKit.Center, new Vector2(200f, 22f), new Vector2(columnX[col], y - 26f), bold: false);
            }
        }

        panel.GetComponent<NavigationScope>()!.FirstSelected = back;
        panel.AddComponent(new RecordsBoard { values = values, dates = dates });
        // Gets the same size and position as the table card above, written out a second time.
        // Change both together, or the two will no longer cover the same area.
        WorldRecords.Add(host, panel, card, new Vector2(1180f, 490f), new Vector2(0f, -4f));
        return panel;
    }

    // ------------------------------------------------------------------ loading and overlays

    private static SceneObject BuildLoading(GameHost host, Transform c)
    {
        // No shade over the whole panel: the car remains visible between the band at the top and
        // the tip card at the bottom.
        var panel = UiKit.Panel(host, LoadingPanel, c);
        var t = panel.Transform;
        // A fixed width of 4000, far more than the layout needs, so the band reaches both sides of
        // a wide window.
        var top = UiKit.Box(host, "TopShade", t, UiKit.Dim, 0f, UiKit.Top, new Vector2(4000f, 150f)).SceneObject;
        UiKit.Label(host, "Heading", top.Transform, "LOADING", 60f, UiKit.Ink, UiKit.Center, new Vector2(800f, 90f));
        var band = UiKit.Box(host, "TipCard", t, UiKit.Card, 22f, UiKit.Bottom, new Vector2(900f, 150f), new Vector2(0f, BannerClearance + 14f)).SceneObject;
        UiKit.Label(host, "TipCaption", band.Transform, "TIP", 22f, UiKit.Accent, UiKit.Top, new Vector2(200f, 30f), new Vector2(0f, -12f));
        var tips = MenuTuning.LoadingTips;
        // The tip is drawn once, while the scene is built, so it stays the same until the menu is
        // built again. The count serves as the upper bound, so the tips list must not be empty.
        UiKit.Label(host, TipName, band.Transform, tips[host.Random.Range(0, tips.Count)], 28f, UiKit.Ink, UiKit.Center, new Vector2(860f, 60f), new Vector2(0f, 0f), bold: false);
        var frame = UiKit.Box(host, "BarFrame", band.Transform, UiKit.GaugeFrame, 10f, UiKit.Bottom, new Vector2(780f, 20f), new Vector2(0f, 18f)).SceneObject;
        var bar = UiKit.FillBar(host, "BarFill", frame.Transform, UiKit.Accent, 6f, 7f);
        // The time is the sum of LoadingManager's two waits, so the bar is full just as they end.
        // Taken from its constants, it follows if a wait is changed.
        panel.AddComponent(new FillOverTime { bar = bar, seconds = LoadingManager.FirstWait + LoadingManager.SecondWait });
        panel.AddComponent<LoadingManager>();
        return panel;
    }

    /// <summary>
    /// Sits on the overlay canvas, so it can open over the unlock offer as well as over the main
    /// menu.
    /// </summary>
    private static SceneObject BuildFreeCash(GameHost host, Transform o, MainMenuManager menu)
    {
        var panel = UiKit.Panel(host, FreeCashPanel, o, UiKit.Dim);
        var card = UiKit.Box(host, "Card", panel.Transform, OverlayCard, 24f, UiKit.Center, new Vector2(620f, 340f), Vector2.Zero, blocks: true).SceneObject;
        UiKit.Label(host, "Heading", card.Transform, "FREE CASH", 48f, UiKit.Gold, UiKit.Top, new Vector2(560f, 70f), new Vector2(0f, -28f));
        // The amount comes from the same constant as the reward notice's figure, so the promise
        // and the notice cannot differ.
        UiKit.Label(host, "Offer", card.Transform, "Watch a short video and get " + AdsManager.FreeCashAmount.ToString(CultureInfo.InvariantCulture) + " coins.", 28f, UiKit.Ink, UiKit.Top, new Vector2(560f, 80f), new Vector2(0f, -104f), bold: false);
        var watch = UiKit.Button(host, "FreeCashWatchVideo", card.Transform, "▶ WATCH VIDEO", UiKit.Green, UiKit.Bottom, new Vector2(270f, 72f), new Vector2(-145f, 36f), menu._WatchVideoButton, 26f);
        UiKit.Button(host, "CloseFreeCash", card.Transform, "NO THANKS", UiKit.Plain, UiKit.Bottom, new Vector2(230f, 72f), new Vector2(145f, 36f), menu._CloseFreeCash, 26f);
        panel.GetComponent<NavigationScope>()!.FirstSelected = watch;
        return panel;
    }

    /// <summary>
    /// The notice has a single button, which also takes the first focus, so one confirm press
    /// closes it.
    /// </summary>
    private static SceneObject BuildReward(GameHost host, Transform o, MainMenuManager menu)
    {
        var panel = UiKit.Panel(host, RewardPanel, o, UiKit.Dim);
        var card = UiKit.Box(host, "Card", panel.Transform, OverlayCard, 24f, UiKit.Center, new Vector2(560f, 300f), Vector2.Zero, blocks: true).SceneObject;
        UiKit.Label(host, "Amount", card.Transform, "+" + AdsManager.FreeCashAmount.ToString(CultureInfo.InvariantCulture), 72f, UiKit.Gold, UiKit.Top, new Vector2(500f, 90f), new Vector2(0f, -24f));
        UiKit.Label(host, "Note", card.Transform, "Free cash added to your balance!", 28f, UiKit.Ink, UiKit.Top, new Vector2(520f, 44f), new Vector2(0f, -122f), bold: false);
        var ok = UiKit.Button(host, "CloseReward", card.Transform, "GREAT!", UiKit.Green, UiKit.Bottom, new Vector2(240f, 70f), new Vector2(0f, 30f), menu._CloseReward);
        panel.GetComponent<NavigationScope>()!.FirstSelected = ok;
        return panel;
    }
}
