/*
 * Checks the text field by driving a whole host: keys, typed characters and pointer samples go
 * into the host's input, a frame runs, and the tests read the field, its label and the commits.
 * NewForm builds the same small screen for each test, with the field above a button that counts
 * its clicks. The button reveals input that leaks out of the field, and the commit list shows
 * whether an edit was kept or dropped. Input takes effect only when a frame runs, so a check must
 * come after Frame, Type or Tap.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

public class TextFieldTests
{
    private const char Back = InputState.TypedBackspace;
    private const char Del = InputState.TypedDelete;
    private const char Left = InputState.TypedLeft;
    private const char Home = InputState.TypedHome;
    private const char Enter = InputState.TypedCommit;
    private const char Esc = InputState.TypedCancel;

    private sealed class Form
    {
        public required GameHost Host { get; init; }

        public required TextField Field { get; init; }

        public required Text Label { get; init; }

        public required SceneObject Other { get; init; }

        public List<string> Commits { get; } = new();

        public int OtherClicks { get; set; }

        public void Frame() => Host.RunFrame(0.02);

        /// <summary>
        /// Queues the whole string and runs one frame. Tests check the result straight afterwards,
        /// so the field has to work through all the characters, editing keys included, within that
        /// frame.
        /// </summary>
        public void Type(string keys)
        {
            Host.Input.Type(keys);
            Frame();
        }
    }

    /// <summary>
    /// Builds the canvas, a stretched panel with a navigation scope, the field 100 units above the
    /// centre and the button 100 below. The two do not overlap, so a pointer over one cannot hit
    /// the other.
    /// </summary>
    private static Form NewForm(int maxLength = 8, Func<char, bool>? allowed = null)
    {
        var host = new GameHost();
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<NavigationScope>();

        var obj = host.CreateObject("EditName", panel.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 60f), new Vector2(0f, 100f));
        obj.AddComponent(new Image());
        var labelObj = host.CreateObject("Label", obj.Transform);
        labelObj.AddComponent<RectTransform>().Stretch();
        // Rich text starts switched on so that a test can see the field switch it off during
        // editing.
        var label = labelObj.AddComponent(new Text { RichText = true });
        var field = obj.AddComponent(new TextField { MaxLength = maxLength, Allowed = allowed, Display = label, Placeholder = "name" });

        var other = host.CreateObject("Apply", panel.Transform);
        other.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), new Vector2(0f, -100f));
        other.AddComponent(new Image());
        var form = new Form { Host = host, Field = field, Label = label, Other = other };
        other.AddComponent<Button>().OnClick.AddListener(() => form.OtherClicks++);
        field.OnCommit.AddListener(form.Commits.Add);
        // One frame runs before the form is handed out, so tests start from a screen that has
        // already been updated once.
        host.RunFrame(0.02);
        return form;
    }

    private static bool Digits(char c) => char.IsAsciiDigit(c);

    public static TheoryData<string, int, bool, string, string> Typing => new()
    {
        // start text, max length, digits only, keys, text kept
        { "", 8, false, "Ada Lovx" + Back + "e" + Enter, "Ada Love" },
        { "", 5, false, "abcdefgh" + Enter, "abcde" },
        { "", 8, true, "a1b2<3>" + Enter, "123" },
        { "abc", 8, false, "" + Left + Left + "X" + Del + Enter, "aXc" },
        { "abc", 8, false, "" + Home + Back + Del + "Z" + Enter, "Zbc" },
        { "keep", 8, false, "lost" + Esc, "keep" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typing_keeps_to_the_filter_and_the_length_and_the_editing_keys_act_at_the_caret(string start, int max, bool digits, string keys, string expected)
    {
        var f = NewForm(max, digits ? Digits : null);
        f.Field.Text = start;
        f.Field.Click();
        f.Type(keys);

        Assert.False(f.Field.Editing);
        Assert.False(f.Host.Input.TextEntry);
        Assert.Equal(expected, f.Field.Text);
        // Cancelling must raise no commit, and keeping the text must raise exactly one, carrying
        // the filtered and shortened text.
        Assert.Equal(keys.EndsWith(Esc) ? [] : [expected], f.Commits);
        Assert.Equal(expected, f.Label.Value);
    }

    [Fact]
    public void While_editing_no_key_reaches_the_game_and_the_enter_that_kept_the_text_counts_only_once_let_go()
    {
        var f = NewForm();
        f.Field.Click();
        f.Host.Input.SetKey(Key.A, true);
        f.Host.Input.SetKey(Key.Down, true);
        f.Type("a");
        // Both keys are held down, yet the game sees no A and Down moves no focus, because the
        // field has the input to itself.
        Assert.False(f.Host.Input.GetKey(Key.A));
        Assert.Null(f.Host.Ui.Navigation.Focused);

        // Enter as the window reports it: the key down and the editing key in one frame.
        f.Host.Input.SetKey(Key.A, false);
        f.Host.Input.SetKey(Key.Down, false);
        f.Host.Input.SetKey(Key.Enter, true);
        f.Type(Enter.ToString());
        Assert.Equal("a", f.Field.Text);
        f.Frame();
        // Editing is over but Enter is still held. If it were reported now, the same key press
        // could go on to activate something on the screen.
        Assert.False(f.Host.Input.GetKey(Key.Enter));
        Assert.Equal(0, f.OtherClicks);

        // Characters typed while no field is edited go nowhere, and keys work again.
        f.Host.Input.SetKey(Key.Enter, false);
        f.Type("zz");
        f.Host.Input.SetKey(Key.A, true);
        f.Frame();
        Assert.True(f.Host.Input.GetKey(Key.A));
        Assert.Equal("a", f.Field.Text);
    }

    [Fact]
    public void The_focus_reaches_the_field_enter_starts_editing_and_a_press_elsewhere_keeps_the_text()
    {
        // The limit is raised because the markup typed below is ten characters long, more than the
        // default of eight.
        var f = NewForm(maxLength: 16);
        Tap(f, Key.Down);
        Assert.Same(f.Field.SceneObject, f.Host.Ui.Navigation.Focused);
        Tap(f, Key.Enter);
        Assert.True(f.Field.Editing);
        Assert.Equal("" + TextField.Caret, f.Label.Value);

        f.Type("<size=90>x");
        // Typed markup appears letter for letter. With rich text left on, the tag would be taken
        // as a size change and vanish from view.
        Assert.Equal("<size=90>x" + TextField.Caret, f.Label.Value);
        Assert.False(f.Label.RichText);

        // A click on another button: the field keeps its text first, then the button is pressed.
        var at = f.Host.Ui.ScreenRect(f.Other.GetComponent<RectTransform>()!);
        // ScreenRect and pointer samples use the same pixel coordinates, so the middle of the
        // rectangle can be sent as it is.
        var centre = new Vector2(at.X + (at.Width / 2f), at.Y + (at.Height / 2f));
        f.Host.Input.SetPointer(new PointerSample(0, centre, true));
        f.Frame();
        f.Host.Input.SetPointer(new PointerSample(0, centre, false));
        f.Frame();
        Assert.False(f.Field.Editing);
        Assert.Equal(["<size=90>x"], f.Commits);
        Assert.Equal(1, f.OtherClicks);
    }

    [Fact]
    public void A_long_text_shows_its_end_after_an_ellipsis_and_an_empty_one_its_placeholder()
    {
        var f = NewForm(maxLength: 100);
        Assert.Equal("name", f.Label.Value);
        f.Field.ShownLength = 10;
        f.Field.Text = "abcdefghijklmnop";
        // The ellipsis counts toward the shown length: one sign plus the last nine letters makes
        // ten. While editing, the caret takes a place too, which leaves eight letters.
        Assert.Equal("…hijklmnop", f.Label.Value);
        f.Field.Click();
        f.Frame();
        Assert.Equal("…ijklmnop" + TextField.Caret, f.Label.Value);
    }

    [Fact]
    public void A_script_types_the_rest_of_its_line_into_the_named_field()
    {
        var script = InputScript.Parse("s.txt", "0 type EditName  Ada  Lovelace \n0.1 type Missing x\n");
        // The blanks around the text are dropped but the two inside it stay, which gives 13
        // characters. The field's limit of 12 later cuts the final e.
        Assert.Equal("Ada  Lovelace", script.Actions[0].Text);
        var f = NewForm(maxLength: 12);
        f.Field.Text = "old";
        var player = new InputScript.Player(script);
        // Ten frames of 0.02 seconds cover 0.2 seconds, enough for the actions at 0 and at 0.1 to
        // come due.
        for (int i = 0; i < 10; i++)
        {
            player.Apply(f.Host);
            f.Frame();
        }

        Assert.Equal("Ada  Lovelac", f.Field.Text);
        Assert.False(f.Field.Editing);
        // An unknown field name is only logged while the script plays, whereas a type line without
        // a name already fails in parsing.
        Assert.True(f.Host.Log.Contains("no active text field named 'Missing'"));
        Assert.Throws<InputScriptException>(() => InputScript.Parse("s.txt", "0 type"));
    }

    [Fact]
    public void A_frame_with_a_field_being_edited_and_nothing_typed_allocates_nothing()
    {
        var f = NewForm();
        f.Field.Click();
        f.Type("abc");
        // These frames let one-time costs, such as compiling methods and growing buffers, happen
        // before the measurement. The counter covers the current thread only.
        for (int i = 0; i < 100; i++)
        {
            f.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            f.Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames really ran with the field in editing; an idle field would
        // make the result meaningless.
        Assert.True(f.Field.Editing);
    }

    /// <summary>
    /// Runs two frames after the tap, so callers look at the state one frame after the key was
    /// first handled.
    /// </summary>
    private static void Tap(Form f, Key key)
    {
        f.Host.Input.TapKey(key);
        f.Frame();
        f.Frame();
    }
}
