/*
 * Builds the option rows and the rebinding panel from code and keeps the switch captions in step
 * with the settings behind them. The static builder creates the nodes and gives each button a
 * click handler that changes a setting; the two behaviours after it write the captions. They learn
 * of changes differently: the display captions compare a version number each frame, while the
 * gameplay captions are rewritten by the click that flips the flag. Switch captions are created
 * empty, so they show nothing until their behaviour has refreshed. The rebinding panel is built
 * along with the button that opens it and stays inactive until then.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;

namespace Overtake.Game.Scenes;

/// <summary>
/// The parts the run's and the menu's options share: the volume sliders beside the music buttons, the display
/// buttons (full screen, vsync, frame-rate cap), and the Controls button with the rebinding panel it opens.
/// Positions are from the centre of the options card.
/// </summary>
internal static class SettingsPanels
{
    public const string MusicVolumeName = "MusicVolume";
    public const string EffectsVolumeName = "EffectsVolume";
    public const string ToggleFullscreenName = "ToggleFullscreen";
    public const string ToggleVSyncName = "ToggleVSync";
    public const string CycleFrameRateCapName = "CycleFrameRateCap";
    public const string ToggleGhostName = "ToggleGhost";
    public const string ToggleScreenShakeName = "ToggleScreenShake";
    public const string ControlsName = "Controls";
    public const string ControlsPanelName = "ControlsPanel";

    private static readonly Color Track = new(1f, 1f, 1f, 0.18f);

    /// <summary>A row caption at the card's left edge.</summary>
    public static Text RowLabel(GameHost host, Transform card, string name, string caption, float y) =>
        UiKit.Label(host, name, card, caption, 26f, UiKit.Muted, UiKit.Center, new Vector2(170f, 40f), new Vector2(-300f, y), TextAnchor.MiddleLeft);

    /// <summary>A volume slider with its percent read-out, at (x, y) from the card's centre.</summary>
    public static Slider VolumeSlider(GameHost host, Transform card, string name, string key, Vector2 position, float width = 210f)
    {
        var obj = UiKit.Node(host, name, card, UiKit.Center, new Vector2(width, 26f), position);
        var slider = obj.AddComponent(new Slider { Color = Track, FillColor = SettingsColors.Highlight, KnobColor = UiKit.Ink, Step = 0.05f });
        // The read-out is centred 48 units past the slider's right edge. At the default width of
        // 210 that is 105 + 48 = 153 from the slider's centre, and as the label is 80 wide its box
        // starts 8 units after the track ends.
        var percent = UiKit.Label(host, name + "Percent", card, "100%", 24f, UiKit.Ink, UiKit.Center, new Vector2(80f, 40f), position + new Vector2((width / 2f) + 48f, 0f));
        obj.AddComponent(new VolumeSlider { key = key, percent = percent });
        return slider;
    }

    /// <summary>The music slider beside the on/off buttons and the effects slider under it; the stored volumes apply from the scene's start.</summary>
    public static void AddVolumeRows(GameHost host, Transform card, float musicY, float effectsY)
    {
        VolumeSettings.Apply(host);
        VolumeSlider(host, card, MusicVolumeName, ProgressKeys.MusicVolume, new Vector2(215f, musicY));
        RowLabel(host, card, "EffectsCaption", "EFFECTS", effectsY);
        VolumeSlider(host, card, EffectsVolumeName, ProgressKeys.EffectsVolume, new Vector2(215f, effectsY));
    }

    /// <summary>The display row: full screen or windowed, vsync on or off, the frame-rate cap.</summary>
    public static void AddDisplayRow(GameHost host, Transform card, float y)
    {
        RowLabel(host, card, "DisplayCaption", "DISPLAY", y);
        var display = host.Screen.Display;
        // The three handlers change only the setting. The captions follow when DisplayButtons sees
        // a new display.Version, so no handler has to know about the labels.
        var full = UiKit.Button(host, ToggleFullscreenName, card, "", UiKit.Plain, UiKit.Center, new Vector2(170f, 54f), new Vector2(-90f, y), () => display.Fullscreen = !display.Fullscreen);
        var vsync = UiKit.Button(host, ToggleVSyncName, card, "", UiKit.Plain, UiKit.Center, new Vector2(170f, 54f), new Vector2(90f, y), () => display.VSync = !display.VSync);
        var cap = UiKit.Button(host, CycleFrameRateCapName, card, "", UiKit.Plain, UiKit.Center, new Vector2(170f, 54f), new Vector2(270f, y), () => display.FrameRateCap = display.NextFrameRateCap());
        // One component on the full-screen button writes all three captions, so it has to be added
        // after the three buttons exist.
        full.AddComponent(new DisplayButtons { fullscreen = Caption(host, full), vsync = Caption(host, vsync), cap = Caption(host, cap) });
    }

    /// <summary>The gameplay row: the best run's ghost on or off, the camera jolt on a hit on or off.</summary>
    public static void AddGameplayRow(GameHost host, Transform card, float y)
    {
        RowLabel(host, card, "GameplayCaption", "GAMEPLAY", y);
        var store = host.Store;
        // The click handlers are created before the component that owns the captions, which itself
        // needs both buttons. They capture this variable rather than its value, so a click sees
        // the component assigned at the end of the method; the null check covers the time before
        // that.
        ComfortButtons? labels = null;
        var ghost = UiKit.Button(host, ToggleGhostName, card, "", UiKit.Plain, UiKit.Center, new Vector2(170f, 54f), new Vector2(-90f, y), () =>
        {
            // The flag is written first because Refresh reads the caption's state back from the
            // store.
            ComfortButtons.Flip(store, ProgressKeys.Ghost);
            labels?.Refresh();
        });
        var shake = UiKit.Button(host, ToggleScreenShakeName, card, "", UiKit.Plain, UiKit.Center, new Vector2(170f, 54f), new Vector2(90f, y), () =>
        {
            ComfortButtons.Flip(store, ProgressKeys.ScreenShake);
            labels?.Refresh();
        });
        labels = ghost.AddComponent(new ComfortButtons { ghost = Caption(host, ghost), shake = Caption(host, shake) });
    }

    /// <summary>
    /// Puts an empty label over the whole button, taking the size from the button's own
    /// RectTransform. The button must therefore already have one when this is called.
    /// </summary>
    private static Text Caption(GameHost host, SceneObject button) =>
        UiKit.Label(host, "Label", button.Transform, "", 22f, UiKit.Ink, UiKit.Center, button.GetComponent<RectTransform>()!.SizeDelta);

    /// <summary>The Controls button on an options card and the rebinding panel it opens over the options.</summary>
    public static ControlsPanel AddControls(GameHost host, Transform card, Transform optionsPanel, Vector2 position, Vector2 size)
    {
        // The panel comes first because the button's click is its Open method. It hangs from the
        // options panel rather than the card, so it stretches over all of the options and not just
        // the card's area.
        var panel = BuildControlsPanel(host, optionsPanel);
        UiKit.Button(host, ControlsName, card, "CONTROLS", UiKit.Blue, UiKit.Center, size, position, panel.Open, 28f);
        return panel;
    }

    /// <summary>
    /// Array order is the order on screen, from the top down. The eleven rows step by 36 from y =
    /// 210 to y = -150, and the slider row sits at -195. A twelfth row would land at 210 - 11 * 36
    /// = -186 and overlap the sliders, so adding one means moving the lower part of the card as
    /// well.
    /// </summary>
    private static readonly (InputAction Action, string Caption)[] Rows =
    [
        (InputAction.SteerLeft, "STEER LEFT / MENU LEFT"),
        (InputAction.SteerRight, "STEER RIGHT / MENU RIGHT"),
        (InputAction.Brake, "BRAKE"),
        (InputAction.Nitro, "NITRO"),
        (InputAction.Horn, "HORN"),
        (InputAction.Pause, "PAUSE / RESUME"),
        (InputAction.MenuUp, "MENU UP"),
        (InputAction.MenuDown, "MENU DOWN"),
        (InputAction.Confirm, "PRESS THE BUTTON"),
        (InputAction.Back, "BACK"),
        (InputAction.Restart, "QUICK RESTART"),
    ];

    /// <summary>The name of a rebinding button: <c>Rebind</c> + action, then <c>Alt</c> for the second key, <c>Pad</c> / <c>PadAlt</c> for the gamepad's.</summary>
    public static string RebindName(InputAction action, BindingDevice device, int slot) =>
        "Rebind" + action + (device == BindingDevice.Gamepad ? "Pad" : "") + (slot == 1 ? "Alt" : "");

    /// <summary>
    /// Builds the dimmed backdrop, the card, a grid of one button per action and binding slot, the
    /// two stick sliders and the closing buttons. The ControlsPanel component receives the slots
    /// and the widgets as they are made, and is returned for the caller to open.
    /// </summary>
    private static ControlsPanel BuildControlsPanel(GameHost host, Transform parent)
    {
        var panel = host.CreateObject(ControlsPanelName, parent);
        panel.AddComponent<RectTransform>().Stretch();
        // The backdrop fills the parent and is a raycast target, so pointer clicks beside the card
        // land on it and not on the options behind.
        panel.AddComponent(new Image { Color = UiKit.Dim, RaycastTarget = true });
        var card = UiKit.Box(host, "ControlsCard", panel.Transform, UiKit.RunCard.WithAlpha(1f), 24f, UiKit.Center, new Vector2(1180f, 640f), new Vector2(0f, 30f), blocks: true).SceneObject.Transform;
        // Added before the grid because each rebinding button's handler and each AddSlot call
        // needs it.
        var controls = panel.AddComponent(new ControlsPanel());
        UiKit.Label(host, "ControlsTitle", card, "CONTROLS", 44f, UiKit.Ink, UiKit.Center, new Vector2(600f, 50f), new Vector2(0f, 285f));
        // Positions and headings are paired by index, and the loop below derives device and slot
        // from the same index, so the order must stay keyboard, keyboard, gamepad, gamepad.
        float[] columns = [-150f, 20f, 190f, 360f];
        string[] heads = ["KEY", "KEY 2", "GAMEPAD", "GAMEPAD 2"];
        UiKit.Label(host, "ActionHead", card, "ACTION", 22f, UiKit.Muted, UiKit.Center, new Vector2(330f, 30f), new Vector2(-400f, 245f), TextAnchor.MiddleLeft);
        for (int c = 0; c < columns.Length; c++)
        {
            UiKit.Label(host, "Head" + c, card, heads[c], 22f, UiKit.Muted, UiKit.Center, new Vector2(160f, 30f), new Vector2(columns[c], 245f));
        }

        SceneObject? first = null;
        for (int i = 0; i < Rows.Length; i++)
        {
            var (action, caption) = Rows[i];
            float y = 210f - (i * 36f);
            UiKit.Label(host, "Action" + action, card, caption, 22f, UiKit.Ink, UiKit.Center, new Vector2(330f, 32f), new Vector2(-400f, y), TextAnchor.MiddleLeft);
            for (int c = 0; c < columns.Length; c++)
            {
                // Columns 0 and 1 are the keyboard's slots 0 and 1, columns 2 and 3 the gamepad's.
                // For BRAKE, c = 3 gives Gamepad and slot 1, and so the name RebindBrakePadAlt.
                var device = c < 2 ? BindingDevice.Keyboard : BindingDevice.Gamepad;
                int slot = c % 2;
                // The action, device and slot are declared inside the loops, so each handler keeps
                // its own values. Capturing c instead would leave every button in a row with the
                // loop's final count.
                var button = UiKit.Button(host, RebindName(action, device, slot), card, "", UiKit.Plain, UiKit.Center, new Vector2(160f, 32f), new Vector2(columns[c], y), () => controls.Listen(action, device, slot));
                var label = UiKit.Label(host, "Label", button.Transform, "", 20f, UiKit.Ink, UiKit.Center, new Vector2(160f, 32f));
                controls.AddSlot(action, device, slot, button.GetComponent<Image>()!, label);
                first ??= button;
            }
        }

        float sy = -195f;
        UiKit.Label(host, "DeadZoneCaption", card, "STICK DEAD ZONE", 22f, UiKit.Ink, UiKit.Center, new Vector2(330f, 34f), new Vector2(-400f, sy), TextAnchor.MiddleLeft);
        var deadZone = UiKit.Node(host, "DeadZone", card, UiKit.Center, new Vector2(240f, 26f), new Vector2(-100f, sy)).AddComponent(new Slider { Color = Track, FillColor = SettingsColors.Highlight, KnobColor = UiKit.Ink, Step = 1f / 18f });
        var deadZoneText = UiKit.Label(host, "DeadZoneValue", card, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(80f, 34f), new Vector2(70f, sy));
        UiKit.Label(host, "SensitivityCaption", card, "STEERING", 22f, UiKit.Ink, UiKit.Center, new Vector2(160f, 34f), new Vector2(190f, sy));
        // The step is a fraction of the slider's whole travel, so dividing 0.25 by the width of
        // the sensitivity range makes one step worth 0.25 of sensitivity, whatever the limits are.
        var sensitivity = UiKit.Node(host, "SteeringSensitivity", card, UiKit.Center, new Vector2(200f, 26f), new Vector2(370f, sy)).AddComponent(new Slider { Color = Track, FillColor = SettingsColors.Highlight, KnobColor = UiKit.Ink, Step = 0.25f / (ControlBindings.MaxSensitivity - ControlBindings.MinSensitivity) });
        var sensitivityText = UiKit.Label(host, "SensitivityValue", card, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(80f, 34f), new Vector2(515f, sy));
        controls.deadZone = deadZone;
        controls.deadZoneText = deadZoneText;
        controls.sensitivity = sensitivity;
        controls.sensitivityText = sensitivityText;
        controls.status = UiKit.Label(host, "ControlsStatus", card, "", 22f, UiKit.Gold, UiKit.Center, new Vector2(1100f, 32f), new Vector2(0f, -235f), bold: false);
        UiKit.Button(host, "ResetControls", card, "DEFAULTS", UiKit.Plain, UiKit.Center, new Vector2(230f, 52f), new Vector2(-130f, -280f), controls._ResetControls, 26f);
        var close = UiKit.Button(host, "CloseControls", card, "DONE", UiKit.Green, UiKit.Center, new Vector2(230f, 52f), new Vector2(130f, -280f), controls._CloseControls, 26f);
        // Navigation starts on DONE, away from the grid, so a confirm press straight after opening
        // does not begin a rebind.
        panel.AddComponent(new NavigationScope { FirstSelected = close });
        // Hidden last, once the children and the component's fields are all in place.
        panel.SetActive(false);
        return controls;
    }
}

/// <summary>
/// The captions of the gameplay switches. Both settings are stored flags that read as on while missing
/// (the ghost of the best run, the camera jolt on a hit), so only an explicit 0 turns one off.
/// </summary>
public sealed class ComfortButtons : Behaviour
{
    public Text? ghost;
    public Text? shake;

    /// <summary>
    /// HasKey is asked first, so what GetInt would return for a missing key plays no part. Any
    /// stored value other than 0 counts as on.
    /// </summary>
    public static bool IsOn(Engine.Storage.IProgressStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return !store.HasKey(key) || store.GetInt(key) != 0;
    }

    /// <summary>
    /// Writes the opposite of what IsOn reports. On a missing key the first flip stores 0, since
    /// missing reads as on, and the next one stores 1.
    /// </summary>
    public static void Flip(Engine.Storage.IProgressStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(key, IsOn(store, key) ? 0 : 1);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Runs when the component is enabled and after a click on either switch, not each frame. Other
    /// code that changes these flags while the row is visible has to call it too.
    /// </summary>
    public void Refresh()
    {
        ghost?.Value = IsOn(Host.Store, ProgressKeys.Ghost) ? "GHOST ON" : "GHOST OFF";
        shake?.Value = IsOn(Host.Store, ProgressKeys.ScreenShake) ? "SHAKE ON" : "SHAKE OFF";
    }
}

/// <summary>The labels of the display buttons, repainted whenever the display settings change (the F11 key too).</summary>
public sealed class DisplayButtons : Behaviour
{
    public Text? fullscreen;
    public Text? vsync;
    public Text? cap;

    /// <summary>
    /// The display version the captions were last written for. It starts at -1 to differ from the
    /// first version read, so that the first Refresh paints.
    /// </summary>
    private int _shown = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var display = Host.Screen.Display;
        // Update comes through here each frame, so an unchanged version leaves before any caption
        // is set or the cap's string is built.
        if (display.Version == _shown)
        {
            return;
        }

        _shown = display.Version;
        fullscreen?.Value = display.Fullscreen ? "FULL SCREEN" : "WINDOWED";
        vsync?.Value = display.VSync ? "VSYNC ON" : "VSYNC OFF";
        // A cap of 0 means no limit and gets its own wording; a cap of 120 reads "120 FPS CAP".
        cap?.Value = display.FrameRateCap == 0 ? "NO FPS CAP" : $"{display.FrameRateCap} FPS CAP";
    }
}
