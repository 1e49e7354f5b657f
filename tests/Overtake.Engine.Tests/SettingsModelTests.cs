/*
 * Tests the settings models from their file text up to their effect on a running host. Tests that
 * touch files work in a temporary folder which the constructor makes and Dispose deletes; xUnit
 * builds a new instance for each test case, so no two cases share one. The slider tests instead
 * build a small panel with SliderPanel and drive it with pointer samples and key taps, one frame
 * at a time. A bad settings file is expected to give complete defaults and one log line, never a
 * half-read mixture.
 */
using System.Numerics;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Services;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

/// <summary>The player's settings models: key bindings and their file, the slider, the volume categories, window.json.</summary>
public class SettingsModelTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases and test runs that go on at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overtake-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsModelTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Joins the names of both slots with a space, and an empty slot reads "-": the nitro gives "F
    /// -" by default.
    /// </summary>
    private static string Keys(ControlBindings b, InputAction a) => $"{b.Describe(BindingDevice.Keyboard, a, 0)} {b.Describe(BindingDevice.Keyboard, a, 1)}";

    private static string Pads(ControlBindings b, InputAction a) => $"{b.Describe(BindingDevice.Gamepad, a, 0)} {b.Describe(BindingDevice.Gamepad, a, 1)}";

    [Fact]
    public void A_link_left_at_a_settings_files_temporary_name_is_replaced_never_written_through()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // making links needs rights there
        }

        var outside = Path.Combine(_folder, "outside.txt");
        File.WriteAllText(outside, "the player's own file");
        var path = Path.Combine(_folder, "window.json");
        // Puts the link at the name Write uses for its intermediate file. If Write opened what it
        // found there, the text would land in the outside file.
        File.CreateSymbolicLink(path + ".tmp", outside);

        Assert.True(SettingsFile.Write(path, "{}", new Log()));

        Assert.Equal("the player's own file", File.ReadAllText(outside));
        Assert.Equal("{}", File.ReadAllText(path));
        // The temporary name must be gone too, as the finished file takes its place.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void The_defaults_are_the_controls_the_readme_lists_and_press_the_game_s_own_keys()
    {
        var b = new ControlBindings();
        (InputAction Action, string Keys, string Pads, Key First, Key Second)[] table =
        [
            (InputAction.SteerLeft, "LEFT A", "DPADLEFT -", Key.Left, Key.A),
            (InputAction.SteerRight, "RIGHT D", "DPADRIGHT -", Key.Right, Key.D),
            (InputAction.Brake, "SPACE -", "SOUTH -", Key.Space, Key.Space),
            (InputAction.Nitro, "F -", "WEST RIGHTTRIGGER", Key.F, Key.F),
            (InputAction.Horn, "H -", "NORTH -", Key.H, Key.H),
            (InputAction.Pause, "ESCAPE P", "START -", Key.Escape, Key.P),
            (InputAction.MenuUp, "UP -", "DPADUP -", Key.Up, Key.Up),
            (InputAction.MenuDown, "DOWN -", "DPADDOWN -", Key.Down, Key.Down),
            (InputAction.Confirm, "ENTER KPENTER", "SOUTH -", Key.Enter, Key.Enter),
            (InputAction.Back, "BACKSPACE -", "EAST -", Key.Backspace, Key.Backspace),
            (InputAction.Restart, "R -", "- -", Key.R, Key.R),
        ];
        // Makes a newly added action fail here until it has a row in the table.
        Assert.Equal(ControlBindings.Actions.Length, table.Length);
        foreach (var (action, keys, pads, first, second) in table)
        {
            Assert.Equal(keys, Keys(b, action));
            Assert.Equal(pads, Pads(b, action));
            // KeyOf is static, so it gives the fixed game key that a slot presses, whatever is
            // bound to it. Steering and pause have a different key for each slot; for Confirm both
            // slots press Enter, although the second is bound to KPENTER.
            Assert.Equal((first, second), (ControlBindings.KeyOf(action, 0), ControlBindings.KeyOf(action, 1)));
            // Brake and Confirm share the south button without a clash, because the two are never
            // wanted on the same screen.
            Assert.False(b.HasConflict(action, BindingDevice.Keyboard) || b.HasConflict(action, BindingDevice.Gamepad), $"{action} clashes by default");
        }

        Assert.Equal((0.15f, 1f), (b.DeadZone, b.SteeringSensitivity));
    }

    [Fact]
    public void Binding_a_key_another_action_uses_swaps_them_unless_the_two_never_meet_on_one_screen()
    {
        // One object goes through all the steps, so each starts from the bindings the last one
        // left. BindKey and BindButton return the action that was swapped with, or null if no
        // other action changed.
        var b = new ControlBindings();

        // Horn takes F from the nitro, which gets the horn's H.
        Assert.Equal(InputAction.Nitro, b.BindKey(InputAction.Horn, 0, "F"));
        Assert.Equal(("F -", "H -"), (Keys(b, InputAction.Horn), Keys(b, InputAction.Nitro)));

        // Steering is wanted in the menus too: Up swaps with the menu's Up.
        Assert.Equal(InputAction.MenuUp, b.BindKey(InputAction.SteerLeft, 1, "Up"));
        // The key that SteerLeft held in this slot, A, goes to the slot that Up came from.
        Assert.Equal(("LEFT UP", "A -"), (Keys(b, InputAction.SteerLeft), Keys(b, InputAction.MenuUp)));

        // The other slot of the same action: the two slots trade places, no other action is touched.
        Assert.Null(b.BindKey(InputAction.SteerLeft, 1, "Left"));
        Assert.Equal("UP LEFT", Keys(b, InputAction.SteerLeft));

        // Brake is a driving action, Enter presses menu buttons: both keep it, and neither is marked.
        Assert.Null(b.BindKey(InputAction.Brake, 1, "enter"));
        // The name was given in lower case and is still recognised; the description shows it in
        // capitals.
        Assert.Equal(("SPACE ENTER", "ENTER KPENTER"), (Keys(b, InputAction.Brake), Keys(b, InputAction.Confirm)));
        Assert.False(b.HasConflict(InputAction.Brake, BindingDevice.Keyboard));

        // The pad: the horn on the south button swaps with the brake, the menu's south button stays.
        Assert.Equal(InputAction.Brake, b.BindButton(InputAction.Horn, 0, PadButton.South));
        Assert.Equal(("SOUTH -", "NORTH -", "SOUTH -"), (Pads(b, InputAction.Horn), Pads(b, InputAction.Brake), Pads(b, InputAction.Confirm)));

        // An empty slot swapped away leaves the other action's slot empty.
        Assert.Equal(InputAction.Restart, b.BindKey(InputAction.Back, 1, "R"));
        // Restart had only R, so it is left with no key at all.
        Assert.Equal(("BACKSPACE R", "- -"), (Keys(b, InputAction.Back), Keys(b, InputAction.Restart)));

        // An unknown key name throws, since a null return already means that no swap was needed.
        Assert.Throws<ArgumentException>(() => b.BindKey(InputAction.Horn, 0, "Sp ace"));
        b.Reset();
        // Comparing the JSON covers the bindings of both devices at once.
        Assert.Equal(new ControlBindings().ToJson(), b.ToJson());
    }

    [Fact]
    public void The_file_round_trips_and_a_hand_edited_clash_is_marked_on_both_actions()
    {
        var b = new ControlBindings();
        // No default uses J, so this fills the empty second slot without a swap.
        b.BindKey(InputAction.Horn, 1, "J");
        b.BindButton(InputAction.Restart, 0, PadButton.Select);
        b.DeadZone = 0.3f;
        b.SteeringSensitivity = 1.75f;
        string path = Path.Combine(_folder, ControlBindings.FileName);
        var log = new Log();
        Assert.True(b.Save(path, log));
        var back = ControlBindings.Load(path, log);
        Assert.Equal(b.ToJson(), back.ToJson());
        Assert.Equal(("H J", "SELECT -", 0.3f, 1.75f), (Keys(back, InputAction.Horn), Pads(back, InputAction.Restart), back.DeadZone, back.SteeringSensitivity));
        // Neither saving nor loading a valid file may log anything.
        Assert.Empty(log.Lines);

        // Left out actions keep their defaults; two driving actions on one key are both marked.
        var edited = ControlBindings.Parse("""{"keyboard": {"Horn": ["Space"]}}""", out var problem)!;
        Assert.Null(problem);
        // Parsing keeps a clash as written instead of swapping: Horn gets Space and Brake keeps it
        // too. A list of one key leaves the second slot empty.
        Assert.Equal(("SPACE -", "F -"), (Keys(edited, InputAction.Horn), Keys(edited, InputAction.Nitro)));
        Assert.True(edited.HasConflict(InputAction.Horn, BindingDevice.Keyboard));
        Assert.True(edited.HasConflict(InputAction.Brake, BindingDevice.Keyboard));
        Assert.False(edited.HasConflict(InputAction.Nitro, BindingDevice.Keyboard));
        Assert.False(edited.HasConflict(InputAction.Horn, BindingDevice.Gamepad));
        // The form with a slot index marks only the slot that clashes, so Brake's empty second
        // slot is not marked.
        Assert.Equal((true, false), (edited.HasConflict(InputAction.Brake, BindingDevice.Keyboard, 0), edited.HasConflict(InputAction.Brake, BindingDevice.Keyboard, 1)));
    }

    /// <summary>
    /// Several rows are names that Enum.TryParse would accept: numbers such as "1", and lists such
    /// as "Horn, Nitro" or "South, East". The loader must refuse these as it does unknown names.
    /// Others have too many keys for the two slots, a value out of range or of the wrong type, or
    /// an unknown setting.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"keyboard": {"Fly": ["Space"]}}""")]
    [InlineData("""{"keyboard": {"1": ["Space"]}}""")]
    [InlineData("""{"keyboard": {"Horn, Nitro": ["Space"]}}""")]
    [InlineData("""{"keyboard": {"Horn": ["Sp ace"]}}""")]
    [InlineData("""{"keyboard": {"Horn": [3]}}""")]
    [InlineData("""{"keyboard": {"Horn": ["H", "J", "K"]}}""")]
    [InlineData("""{"gamepad": {"Horn": ["Start2"]}}""")]
    [InlineData("""{"gamepad": {"Horn": ["3"]}}""")]
    [InlineData("""{"gamepad": {"Horn": ["South, East"]}}""")]
    [InlineData("""{"deadZone": 2}""")]
    [InlineData("""{"steeringSensitivity": "fast"}""")]
    [InlineData("""{"volume": 1}""")]
    public void A_malformed_controls_file_gives_the_defaults_and_one_log_line(string text)
    {
        string path = Path.Combine(_folder, ControlBindings.FileName);
        File.WriteAllText(path, text);
        var log = new Log();
        var b = ControlBindings.Load(path, log);
        // One bad entry discards the whole file, not just that entry.
        Assert.Equal(new ControlBindings().ToJson(), b.ToJson());
        Assert.Single(log.Lines);
        Assert.Contains("controls.json is not valid", log.Lines[0]);

        // No file at all is no news.
        var quiet = new Log();
        ControlBindings.Load(Path.Combine(_folder, "missing.json"), quiet);
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void The_binding_capture_takes_only_the_device_it_listens_for_and_only_once()
    {
        var c = new BindingCapture();
        c.ReportKey("J");
        // A key reported before Begin is dropped, not kept for later.
        Assert.False(c.TryTakeKey(out _));
        c.Begin(BindingDevice.Gamepad);
        c.ReportKey("J");
        // A report from the other device is ignored and does not end the listening.
        Assert.True(c.Listening);
        c.ReportButton(PadButton.North);
        // The first matching report ends the listening, and its value then waits until it is
        // taken.
        Assert.False(c.Listening);
        Assert.True(c.TryTakeButton(out var button));
        Assert.Equal(PadButton.North, button);
        // Taking the button also clears it, so one press cannot be bound twice.
        Assert.False(c.TryTakeButton(out _));
        c.Begin(BindingDevice.Keyboard);
        c.Cancel();
        c.ReportKey("J");
        Assert.False(c.TryTakeKey(out _));
    }

    // ------------------------------------------------------------------ the slider

    private static (GameHost Host, Slider Slider, SceneObject Other) SliderPanel()
    {
        // The screen has the same size as the canvas reference, so one canvas unit is one pixel
        // and the tests can work out pointer positions directly.
        var host = new GameHost(new HostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f });
        var panel = host.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<NavigationScope>();
        var obj = host.CreateObject("MusicVolume", panel.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 30f), Vector2.Zero);
        var slider = obj.AddComponent(new Slider { Step = 0.1f });
        var other = host.CreateObject("Done", panel.Transform);
        // Sits to the right of the slider, from x 940 to 1140, so a Right press that the slider
        // does not take has somewhere to move the focus.
        other.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), new Vector2(400f, 0f));
        other.AddComponent(new Image());
        other.AddComponent<Button>();
        panel.GetComponent<NavigationScope>()!.FirstSelected = obj;
        // Runs one frame so that the panel has been through an update before a test sends input.
        host.RunFrame(0.02);
        return (host, slider, other);
    }

    [Fact]
    public void A_pointer_sets_the_slider_where_it_presses_and_drags_it_within_0_to_1()
    {
        var (host, slider, _) = SliderPanel();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The track runs from x 440 to 840 on a 1280x720 screen, at y 360.
        (float X, bool Down, float Expected)[] steps = [(540f, true, 0.25f), (740f, true, 0.75f), (2000f, true, 1f), (100f, true, 0f), (640f, false, 0f)];
        // The value is (x - 440) / 400, so 540 gives 0.25. While the pointer is held, positions
        // beyond either end are limited to 1 and 0. The last step releases at 640, which would be
        // 0.5, and must leave the value as it was.
        foreach (var (x, down, expected) in steps)
        {
            host.Input.SetPointer(new PointerSample(0, new Vector2(x, 360f), down));
            host.RunFrame(0.02);
            Assert.Equal(expected, slider.Value, 3);
        }

        // Four events for five steps: the release changed nothing and so raised none.
        Assert.Equal([0.25f, 0.75f, 1f, 0f], seen.Select(v => MathF.Round(v, 3)));

        // A press off the slider leaves it alone.
        host.Input.SetPointer(new PointerSample(0, new Vector2(640f, 600f), true));
        host.RunFrame(0.02);
        Assert.Equal(0f, slider.Value);
        // NaN fails every comparison, so an ordinary range check would let it through. The slider
        // must keep its last value.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_in_steps_and_up_down_still_move_the_focus()
    {
        var (host, slider, other) = SliderPanel();
        // Sets the starting value without raising OnValueChanged.
        slider.SetValueWithoutNotify(0.5f);
        static void Tap(GameHost h, Key key)
        {
            h.Input.TapKey(key);
            h.RunFrame(0.02);
            h.RunFrame(0.02);
        }

        // With nothing focused yet, the first arrow only brings the focus to the panel's
        // FirstSelected, and the value stays at 0.5.
        Tap(host, Key.Right);
        Assert.Same(slider.SceneObject, host.Ui.Navigation.Focused);
        Assert.Equal(0.5f, slider.Value);
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        // Two steps of 0.1 from 0.5, compared to four places because 0.1 has no exact float form.
        Assert.Equal(0.7f, slider.Value, 4);
        // Seven steps would reach zero. The extra ones show that the value stops there and that
        // the slider still takes the key instead of passing the focus on.
        for (int i = 0; i < 12; i++)
        {
            Tap(host, Key.Left);
        }

        Assert.Equal(0f, slider.Value);
        Assert.Same(slider.SceneObject, host.Ui.Navigation.Focused);

        // Not interactable: the arrow moves the focus on instead.
        slider.Interactable = false;
        Tap(host, Key.Right);
        Assert.Same(other, host.Ui.Navigation.Focused);
    }

    // ------------------------------------------------------------------ volumes

    [Fact]
    public void Music_volume_scales_music_sources_and_effects_volume_every_other_over_the_master_volume()
    {
        var host = new GameHost();
        var music = host.CreateObject("Music").AddComponent(new AudioSource { Category = AudioCategory.Music, Volume = 1f });
        // Sets no category, so it stands for the sources that follow the effects volume.
        var hum = host.CreateObject("Hum").AddComponent(new AudioSource { Volume = 0.5f });
        host.Audio.MusicVolume = 0.4f;
        host.Audio.EffectsVolume = 0.6f;
        // The volumes multiply: 1 * 0.4 for the music and 0.5 * 0.6 for the hum, with the master
        // volume still at its default.
        Assert.Equal((0.4f, 0.3f), (host.Audio.VolumeOf(music), host.Audio.VolumeOf(hum)), new NearPair());

        // The music's on/off is its own volume; a pause silences everything through the master volume.
        music.Volume = 0f;
        Assert.Equal(0f, host.Audio.VolumeOf(music));
        music.Volume = 1f;
        host.Audio.MasterVolume = 0f;
        Assert.Equal((0f, 0f), (host.Audio.VolumeOf(music), host.Audio.VolumeOf(hum)));
        host.Audio.MasterVolume = 1f;
        host.Audio.EffectsVolume = 7f;
        // The 7 was limited to 1, which leaves the hum at its own 0.5.
        Assert.Equal(0.5f, host.Audio.VolumeOf(hum));
    }

    /// <summary>
    /// Compares with a small tolerance, because products such as 0.5 * 0.6 in float need not equal
    /// the literal 0.3.
    /// </summary>
    private sealed class NearPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;

        /// <summary>
        /// Constant on purpose: pairs that count as equal must have equal hash codes, and a hash of
        /// the raw floats could differ between near values.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    // ------------------------------------------------------------------ window.json

    [Fact]
    public void The_window_settings_file_round_trips()
    {
        string path = Path.Combine(_folder, WindowSettings.FileName);
        var log = new Log();
        // A negative X is valid, as a window may stand on a screen to the left of the main one.
        var saved = new WindowSettings { X = -1200, Y = 40, Width = 1600, Height = 900, Fullscreen = true, VSync = false, FrameRateCap = 144 };
        saved.Save(path, log);
        Assert.Equal(saved, WindowSettings.Load(path, log));
        Assert.Empty(log.Lines);
        // Saving goes through a temporary file, which must not be left behind.
        Assert.False(File.Exists(path + ".tmp"));

        // The text is the one earlier launches wrote (and read back): names, order, indentation, nulls.
        new WindowSettings { Width = 1280, Height = 720 }.Save(path, log);
        string nl = Environment.NewLine;
        // Compares the exact text, so renaming or reordering a property, or dropping the nulls,
        // fails here. The line breaks are those of the platform.
        Assert.Equal($"{{{nl}  \"x\": null,{nl}  \"y\": null,{nl}  \"width\": 1280,{nl}  \"height\": 720,{nl}  \"fullscreen\": false,{nl}  \"vSync\": true,{nl}  \"frameRateCap\": 0{nl}}}", File.ReadAllText(path));
        File.WriteAllText(path, """{"vSync": false, "x": null, "frameRateCap": 60, "width": 800}""");
        // The order in the file does not matter, and properties left out keep their defaults.
        Assert.Equal(new WindowSettings { VSync = false, FrameRateCap = 60, Width = 800 }, WindowSettings.Load(path, log));
        Assert.Empty(log.Lines);

        var display = new DisplaySettings();
        int version = display.Version;
        saved.ApplyTo(display);
        Assert.Equal((true, false, 144), (display.Fullscreen, display.VSync, display.FrameRateCap));
        // Version rises when settings are applied, which lets a reader notice a change without
        // comparing each value.
        Assert.True(display.Version > version);
        // NextFrameRateCap gives the choice after the current one: 144 is followed by 0, and 0 by
        // 30.
        Assert.Equal(0, display.NextFrameRateCap());
        display.FrameRateCap = 0;
        Assert.Equal(30, display.NextFrameRateCap());
    }

    /// <summary>
    /// The rows are near misses. -2147483648 has no positive int counterpart, so a range check
    /// through Math.Abs would overflow. "Width" shows that names are case-sensitive, and
    /// 99999999999 does not fit an int. A second value after the object, a comment inside it, a
    /// null for a boolean and a fraction for a whole number are refused as well.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("""{"width": 0, "height": 720}""")]
    [InlineData("""{"width": 1280, "height": 99999}""")]
    [InlineData("""{"frameRateCap": -5}""")]
    [InlineData("""{"frameRateCap": 1}""")]
    [InlineData("""{"frameRateCap": 59}""")]
    [InlineData("""{"x": 999999999}""")]
    [InlineData("""{"x": -2147483648}""")]
    [InlineData("""{"y": -2147483648}""")]
    [InlineData("""{"fullscreen": "yes"}""")]
    [InlineData("""{"colour": 1}""")]
    [InlineData("""{"Width": 1280}""")]
    [InlineData("""{"width": 1280.5}""")]
    [InlineData("""{"width": 99999999999}""")]
    [InlineData("""{"vSync": null}""")]
    [InlineData("""[1280, 720]""")]
    [InlineData("""{"width": 1280} {}""")]
    [InlineData("""{"width": 1280, /* note */ "height": 720}""")]
    public void A_bad_window_settings_file_gives_the_defaults_and_one_log_line(string text)
    {
        string path = Path.Combine(_folder, WindowSettings.FileName);
        File.WriteAllText(path, text);
        var log = new Log();
        // Rows that also hold a good value, such as a width of 1280, must still give complete
        // defaults.
        Assert.Equal(new WindowSettings(), WindowSettings.Load(path, log));
        Assert.Single(log.Lines);
        Assert.Contains("window.json is not valid", log.Lines[0]);
    }
}
