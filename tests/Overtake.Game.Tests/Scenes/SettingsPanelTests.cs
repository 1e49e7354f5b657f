/*
 * Works the options of the run and the menu as a player would, by clicking named buttons, and
 * reads the result back from labels, the store, the audio mixer, the display settings and the
 * saved controls file. A World is a host with its own in-memory store and the test's temporary
 * folder as data directory. RunOptions takes one through the countdown and the pause to the open
 * options panel, where most of the checks begin. Clicks run a frame themselves, so the labels can
 * be read straight after them.
 */
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Gameplay;
using Overtake.Platform;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Scenes;

/// <summary>The run's and the menu's options: volume sliders, display buttons, the rebinding panel, and the pause on focus loss.</summary>
[Collection(RunCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    private const double Dt = RunWorld.Dt;
    private readonly TestFolder _temp = new("overtake-options");

    /// <summary>
    /// Called by xUnit after each test, so a controls file saved by one test is not there for the
    /// next.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    private readonly string _folder;

    /// <summary>
    /// Field initialisers run before the constructor's body, so the temporary folder already exists
    /// when its path is read here.
    /// </summary>
    public SettingsPanelTests() => _folder = _temp.Path;

    /// <summary>
    /// A host with services and a loaded scene, plus the few actions a player has: wait, click and
    /// press a key.
    /// </summary>
    private sealed class World
    {
        /// <summary>
        /// The order matters: store, then host, then services, then the scene, because the scene
        /// reads stored values and services while it loads.
        /// </summary>
        public World(string folder, int scene, Action<IProgressStore>? store = null)
        {
            // The targets are static and would otherwise carry over from a world built earlier in
            // the same process.
            RewardTargets.Clear();
            Store = new MemoryProgressStore();
            Store.SetInt(ProgressKeys.MusicState, 1);
            Store.SetInt(ProgressKeys.LoadFirstTime, 1);
            // Runs after the defaults above, so a test can overwrite them, and before the scene is
            // loaded, so the scene starts with the test's values.
            store?.Invoke(Store);
            Log = new Log();
            // The controls file is written to this folder, which is how the tests can open it and
            // compare it.
            var app = new AppServices(Log) { DataDirectory = folder };
            Host = new GameHost(new HostOptions { Store = Store, Seed = 1, Log = Log, App = app });
            var services = ServiceSettings.WithFixedLatency(0.1);
            // With no interstitial or app-open advertisement to show, none can come up over the
            // game and upset the frames that a test counts.
            services.PrimaryAds.Interstitial.Fill = false;
            services.PrimaryAds.AppOpen.Fill = false;
            PlatformServices.Create(Host, null, services);
            RunWorld.Load(Host, scene);
        }

        public GameHost Host { get; }

        public MemoryProgressStore Store { get; }

        public Log Log { get; }

        /// <summary>
        /// Read from the static at each use, so it gives the controller of the moment and not one
        /// remembered from the start.
        /// </summary>
        public GameManager Game => GameManager.Instance!;

        public void Seconds(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / Dt); i++)
            {
                Host.RunFrame(Dt);
            }
        }

        public void Click(string name)
        {
            // ClickNamed returns false when no active button has the name, so a click on a hidden
            // panel fails here and names the button.
            Assert.True(Host.Ui.ClickNamed(name), $"no active button '{name}'");
            Host.RunFrame(Dt);
        }

        public void Tap(Key key)
        {
            Host.Input.TapKey(key);
            Host.RunFrame(Dt);
            Host.RunFrame(Dt);
        }

        /// <summary>
        /// Looks among active objects first, so where panels share a name the visible one wins.
        /// Hidden ones are the second choice, and a missing name throws.
        /// </summary>
        public SceneObject Find(string name) =>
            Host.FindByName(name) ?? Host.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named '{name}'");

        /// <summary>
        /// Relies on the text being on the button's first child; an icon put before it would break
        /// the lookup.
        /// </summary>
        public string Label(string button) => Find(button).Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value;

        /// <summary>
        /// Runs six frames past the countdown and checks that the driving panel is up. Returning
        /// the world lets the call be chained to its construction.
        /// </summary>
        public World Driving()
        {
            Seconds(ResumeCounter.Duration + 0.1);
            Assert.Same(Game.gameplay, Game.ActivePanel);
            return this;
        }
    }

    /// <summary>
    /// The options button sits on the pause panel, so the run has to be driving and then paused
    /// before it can be clicked.
    /// </summary>
    private World RunOptions()
    {
        var w = new World(_folder, RunScene.BuildIndex).Driving();
        w.Game._Pause();
        w.Click(RunPanels.OptionsName);
        return w;
    }

    /// <summary>
    /// Takes the focus away at two moments, during the countdown and while driving, and checks that
    /// its return alone does not set the car going again.
    /// </summary>
    [Fact]
    public void Losing_the_focus_while_driving_pauses_the_run_and_it_resumes_only_through_the_countdown()
    {
        var w = new World(_folder, RunScene.BuildIndex);

        // During the countdown nothing is driving yet; at GO an unfocused window pauses at once.
        w.Host.Screen.Focused = false;
        w.Seconds(1.0);
        Assert.Same(w.Game.resumeCounter, w.Game.ActivePanel);
        // One second has already passed, so a full countdown more is certain to go past GO with
        // the focus still away.
        w.Seconds(ResumeCounter.Duration);
        Assert.Same(w.Game.pause, w.Game.ActivePanel);
        // A pause stops game time and silences the sound, so both values are compared together.
        Assert.Equal((0f, 0f), (w.Host.Time.TimeScale, w.Host.Audio.MasterVolume));

        // Focus back: still paused until the player resumes, then the countdown, then driving.
        w.Host.Screen.Focused = true;
        w.Seconds(0.5);
        Assert.Same(w.Game.pause, w.Game.ActivePanel);
        w.Click(RunPanels.ResumeName);
        Assert.Same(w.Game.resumeCounter, w.Game.ActivePanel);
        w.Seconds(ResumeCounter.Duration + 0.1);
        Assert.Same(w.Game.gameplay, w.Game.ActivePanel);

        // Losing it while driving: one pause, and the options stay up while the window is away.
        w.Host.Screen.Focused = false;
        // A single frame is enough: the pause must come on the first frame without focus.
        w.Host.RunFrame(Dt);
        Assert.Same(w.Game.pause, w.Game.ActivePanel);
        w.Click(RunPanels.OptionsName);
        // 30 frames without focus. A focus check that paused again on each of them would push the
        // options panel aside.
        w.Seconds(0.5);
        Assert.Same(w.Game.options, w.Game.ActivePanel);
        Assert.Equal(0, w.Host.ErrorCount);
    }

    /// <summary>
    /// Volumes are stored as whole percentages and used as fractions: 40 becomes 0.4, and 250 lies
    /// out of range and is held at 1.
    /// </summary>
    [Fact]
    public void Stored_volumes_apply_from_the_start_and_the_sliders_store_them_in_percent()
    {
        var w = new World(_folder, RunScene.BuildIndex, static s =>
        {
            s.SetInt(ProgressKeys.MusicVolume, 40);
            s.SetInt(ProgressKeys.EffectsVolume, 250);
        });
        var audio = w.Host.Audio;
        var music = w.Find(RunPanels.MusicName).GetComponent<AudioSource>()!;
        var others = w.Host.Audio.Sources.Where(s => s != music).ToList();
        Assert.NotEmpty(others);
        Assert.Equal((0.4f, 1f), (audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal(0.4f, audio.VolumeOf(music), 4);
        // Every source except the music must be in the effects category, or the effects slider
        // would leave it untouched.
        Assert.All(others, s => Assert.Equal(AudioCategory.Effects, s.Category));

        w.Driving().Game._Pause();
        w.Click(RunPanels.OptionsName);
        Assert.Equal("40%", w.Find("MusicVolumePercent").GetComponent<Text>()!.Value);
        var effects = w.Find(SettingsPanels.EffectsVolumeName).GetComponent<Slider>()!;
        // Setting the value is what dragging the slider does: 0.25 is stored as 25, heard at once
        // and shown as 25%.
        effects.Value = 0.25f;
        Assert.Equal((25, 0.25f), (w.Store.GetInt(ProgressKeys.EffectsVolume), audio.EffectsVolume));
        Assert.Equal("25%", w.Find("EffectsVolumePercent").GetComponent<Text>()!.Value);

        // The music buttons keep working over the volume: off is silence, on plays at the slider's volume.
        w.Click(RunPanels.MusicOffName);
        Assert.Equal(0f, audio.VolumeOf(music));
        w.Click(RunPanels.MusicOnName);
        Assert.Equal((0f, 1f), (audio.MasterVolume, music.Volume));
        // The run is paused, so the master volume is still 0 and would hide the result. Raised by
        // hand, it leaves 1 × 1 × 0.4 = 0.4 for the music.
        audio.MasterVolume = 1f;
        Assert.Equal(0.4f, audio.VolumeOf(music), 4);

        // The menu reads the same keys; a missing one is full volume.
        var menu = new World(_folder, MenuScene.BuildIndex, static s => s.SetInt(ProgressKeys.EffectsVolume, 10));
        Assert.Equal((1f, 0.1f), (menu.Host.Audio.MusicVolume, menu.Host.Audio.EffectsVolume));
        Assert.Equal(AudioCategory.Music, menu.Find(MenuScene.MusicName).GetComponent<AudioSource>()!.Category);
    }

    [Fact]
    public void The_display_buttons_change_the_display_mode_and_say_what_it_is()
    {
        var w = RunOptions();
        var display = w.Host.Screen.Display;
        Assert.Equal(("WINDOWED", "VSYNC ON", "NO FPS CAP"), (w.Label(SettingsPanels.ToggleFullscreenName), w.Label(SettingsPanels.ToggleVSyncName), w.Label(SettingsPanels.CycleFrameRateCapName)));
        w.Click(SettingsPanels.ToggleFullscreenName);
        w.Click(SettingsPanels.ToggleVSyncName);
        w.Click(SettingsPanels.CycleFrameRateCapName);
        // The cap button steps through a list: from no cap, the second click arrives at 60.
        w.Click(SettingsPanels.CycleFrameRateCapName);
        Assert.Equal((true, false, 60), (display.Fullscreen, display.VSync, display.FrameRateCap));
        Assert.Equal(("FULL SCREEN", "VSYNC OFF", "60 FPS CAP"), (w.Label(SettingsPanels.ToggleFullscreenName), w.Label(SettingsPanels.ToggleVSyncName), w.Label(SettingsPanels.CycleFrameRateCapName)));

        // F11 in the window flips the same setting; the label follows.
        display.Fullscreen = false;
        w.Host.RunFrame(Dt);
        Assert.Equal("WINDOWED", w.Label(SettingsPanels.ToggleFullscreenName));
    }

    [Fact]
    public void The_gameplay_switches_store_the_ghost_and_the_hit_jolt_which_read_as_on_while_missing()
    {
        var w = RunOptions();
        Assert.Equal(("GHOST ON", "SHAKE ON"), (w.Label(SettingsPanels.ToggleGhostName), w.Label(SettingsPanels.ToggleScreenShakeName)));
        // Opening the options must not write the key: ON comes from the missing value being read
        // as on, not from a stored 1.
        Assert.False(w.Store.HasKey(ProgressKeys.Ghost));

        w.Click(SettingsPanels.ToggleGhostName);
        w.Click(SettingsPanels.ToggleScreenShakeName);
        Assert.Equal((0, 0), (w.Store.GetInt(ProgressKeys.Ghost), w.Store.GetInt(ProgressKeys.ScreenShake)));
        Assert.Equal(("GHOST OFF", "SHAKE OFF"), (w.Label(SettingsPanels.ToggleGhostName), w.Label(SettingsPanels.ToggleScreenShakeName)));
        Assert.False(GhostCar.IsOn(w.Store));

        w.Click(SettingsPanels.ToggleGhostName);
        Assert.Equal(1, w.Store.GetInt(ProgressKeys.Ghost));
        Assert.Equal("GHOST ON", w.Label(SettingsPanels.ToggleGhostName));
    }

    /// <summary>
    /// Runs the same steps in both scenes, since the panel is offered in the run and in the menu.
    /// The steps build on one another, so each expected label includes the changes made before it.
    /// </summary>
    [Theory]
    [InlineData(RunScene.BuildIndex)]
    [InlineData(MenuScene.BuildIndex)]
    public void The_controls_panel_rebinds_a_key_swapping_a_clash_and_keeps_it_in_controls_json(int scene)
    {
        var w = scene == RunScene.BuildIndex ? RunOptions() : new World(_folder, scene);
        if (scene == MenuScene.BuildIndex)
        {
            w.Click("Options");
        }

        // The object two levels above the button is taken as the options panel. It is fetched now,
        // to show later that closing the controls leaves it open.
        var options = w.Find(SettingsPanels.ControlsName).Transform.Parent!.Parent!.SceneObject;
        w.Click(SettingsPanels.ControlsName);
        var panel = w.Find(SettingsPanels.ControlsPanelName);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(("H", "F", "-"), (w.Label("RebindHorn"), w.Label("RebindNitro"), w.Label("RebindHornAlt")));

        // Press the horn's key slot, then F: the two actions swap.
        w.Click("RebindHorn");
        Assert.True(w.Host.Input.Capture.Listening);
        Assert.Equal("...", w.Label("RebindHorn"));
        // Hands the key to the waiting capture in place of the window; the frame after it lets the
        // panel take the key in.
        w.Host.Input.Capture.ReportKey("F");
        w.Host.RunFrame(Dt);
        Assert.Equal(("F", "H"), (w.Label("RebindHorn"), w.Label("RebindNitro")));
        Assert.Contains("NITRO took", w.Find("ControlsStatus").GetComponent<Text>()!.Value);
        // Loaded afresh from the file, so this proves that the swap was saved and not merely
        // shown.
        var saved = ControlBindings.Load(Path.Combine(_folder, ControlBindings.FileName), w.Log);
        Assert.Equal("F", saved.KeyAt(InputAction.Horn, 0));
        Assert.Equal("H", saved.KeyAt(InputAction.Nitro, 0));

        // Into an empty slot: the action the key came from is left without it, and the message says so.
        w.Click("RebindNitroAlt");
        // Left belongs to steering. The nitro slot was empty, so there is no key to give back and
        // the steering slot ends up as a dash.
        w.Host.Input.Capture.ReportKey("Left");
        w.Host.RunFrame(Dt);
        Assert.Equal(("LEFT", "-"), (w.Label("RebindNitroAlt"), w.Label("RebindSteerLeft")));
        Assert.Equal("LEFT now NITRO; STEER LEFT no longer has it.", w.Find("ControlsStatus").GetComponent<Text>()!.Value);

        // The gamepad slots listen for buttons only.
        w.Click("RebindHornPad");
        // The key comes first and must be ignored: had it been accepted, the slot would show J and
        // the button would come too late.
        w.Host.Input.Capture.ReportKey("J");
        w.Host.Input.Capture.ReportButton(PadButton.LeftShoulder);
        w.Host.RunFrame(Dt);
        Assert.Equal("LEFTSHOULDER", w.Label("RebindHornPad"));

        // Nothing pressed for 5 s: the wait ends and nothing changes.
        w.Click("RebindBrake");
        // Twelve frames over the limit, after which the capture must have stopped listening by
        // itself.
        w.Seconds(ControlsPanel.ListenSeconds + 0.2);
        Assert.False(w.Host.Input.Capture.Listening);
        Assert.Equal("SPACE", w.Label("RebindBrake"));

        // The dead zone slider is stored too.
        w.Find("DeadZone").GetComponent<Slider>()!.Value = 0.5f;
        // The stored value is not the slider's own position: halfway along it is a dead zone of
        // 0.45.
        Assert.Equal(0.45f, ControlBindings.Load(Path.Combine(_folder, ControlBindings.FileName), w.Log).DeadZone, 3);

        // A back key closes the controls panel only, back to the options.
        w.Tap(Key.Backspace);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(options.ActiveInHierarchy);

        w.Click(SettingsPanels.ControlsName);
        w.Click("ResetControls");
        Assert.Equal(("H", "F"), (w.Label("RebindHorn"), w.Label("RebindNitro")));
        // Compares the whole text with that of newly made bindings, so the reset must undo the
        // dead zone and the gamepad button as well as the keys.
        Assert.Equal(new ControlBindings().ToJson(), File.ReadAllText(Path.Combine(_folder, ControlBindings.FileName)));
        w.Click("CloseControls");
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(options.ActiveInHierarchy);
        Assert.Equal(0, w.Host.ErrorCount);
    }

    /// <summary>
    /// Gives the horn Space, which the brake has by default. Copying the bindings in goes round the
    /// swap that the panel makes on a clash, as an edited file would.
    /// </summary>
    [Fact]
    public void A_hand_edited_clash_is_marked_red_on_both_actions()
    {
        var w = RunOptions();
        w.Host.Input.Bindings.CopyFrom(ControlBindings.Parse("""{"keyboard": {"Horn": ["Space"]}}""", out _)!);
        w.Click(SettingsPanels.ControlsName);
        w.Host.RunFrame(Dt);
        Color Tint(string name) => w.Find(name).GetComponent<Image>()!.Color;
        // No colour value is written down here: the two clashing slots must match each other and
        // differ from nitro, which has no clash.
        Assert.Equal(Tint("RebindHorn"), Tint("RebindBrake"));
        Assert.NotEqual(Tint("RebindNitro"), Tint("RebindBrake"));
        // The mark belongs to the slot and not to the whole action: the horn's gamepad slot and
        // the brake's second key keep the plain tint.
        Assert.Equal(Tint("RebindNitro"), Tint("RebindHornPad"));
        Assert.Equal(Tint("RebindNitro"), Tint("RebindBrakeAlt"));
    }
}
