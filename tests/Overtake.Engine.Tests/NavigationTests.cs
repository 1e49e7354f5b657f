/*
 * Checks keyboard focus over buttons: how it appears, moves with the arrows, presses, and passes
 * between panels. Each panel is a canvas with a stretched root that carries a navigation scope,
 * and its buttons log their names when clicked. Tests build panels, run a frame so that the layout
 * and scopes are in place, tap keys through the host's input and read Navigation.Focused. The
 * first key on a fresh panel normally only shows the focus, so many sequences have one tap more
 * than the moves they make.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// Pairs a panel's root with the log its buttons write to, so a test can tell presses from mere
    /// focus moves.
    /// </summary>
    private sealed class Panel
    {
        public required SceneObject Root { get; init; }

        public List<string> Clicks { get; } = new();

        /// <summary>
        /// Positions are measured from the panel's centre with y pointing up, so a larger y means a
        /// higher button. The size is 200 by 60 unless changed afterwards.
        /// </summary>
        public SceneObject Add(GameHost host, string name, Vector2 position)
        {
            var obj = host.CreateObject(name, Root.Transform);
            obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), position);
            obj.AddComponent(new Image());
            var button = obj.AddComponent<Button>();
            button.OnClick.AddListener(() => Clicks.Add(name));
            return obj;
        }
    }

    /// <summary>
    /// The canvas is a separate parent, so a test hides or shows the panel through Root while its
    /// canvas stays active.
    /// </summary>
    private static Panel NewPanel(GameHost host, string name, int sortOrder = 0)
    {
        var canvas = host.CreateObject(name + "Canvas");
        canvas.AddComponent(new Canvas { SortOrder = sortOrder });
        var root = host.CreateObject(name, canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<NavigationScope>();
        return new Panel { Root = root };
    }

    private static void Tap(GameHost host, Key key)
    {
        // A frame with the key up between taps, so each tap is a new press.
        host.Input.TapKey(key);
        host.RunFrame(0.02);
        host.RunFrame(0.02);
    }

    [Fact]
    public void The_first_key_shows_the_focus_then_arrows_move_it_and_enter_presses_it()
    {
        var host = new GameHost();
        var panel = NewPanel(host, "Pause");
        var resume = panel.Add(host, "Resume", new Vector2(0f, 100f));
        var options = panel.Add(host, "Options", new Vector2(0f, 0f));
        var quit = panel.Add(host, "MainMenu", new Vector2(0f, -100f));
        host.RunFrame(0.02);
        Assert.Null(host.Ui.Navigation.Focused);

        // With nothing focused, Down does not move past the top button: it shows the focus on
        // Resume, and no click is logged.
        Tap(host, Key.Down);
        Assert.Same(resume, host.Ui.Navigation.Focused);
        Assert.Empty(panel.Clicks);

        Tap(host, Key.Down);
        Tap(host, Key.Down);
        Assert.Same(quit, host.Ui.Navigation.Focused);
        // Already on the lowest button; the focus stays there and does not wrap round to the top.
        Tap(host, Key.Down);
        Assert.Same(quit, host.Ui.Navigation.Focused);

        Tap(host, Key.Up);
        Tap(host, Key.Enter);
        Assert.Same(options, host.Ui.Navigation.Focused);
        Assert.Equal(["Options"], panel.Clicks);
    }

    [Fact]
    public void Hidden_and_disabled_buttons_are_skipped_and_a_pointer_press_hides_the_focus()
    {
        var host = new GameHost();
        var panel = NewPanel(host, "Result");
        panel.Add(host, "PlayAgain", new Vector2(-300f, 0f));
        var next = panel.Add(host, "Next", new Vector2(0f, 0f));
        var menu = panel.Add(host, "MainMenu", new Vector2(300f, 0f));
        next.SetActive(false);
        host.RunFrame(0.02);

        // The first tap shows the focus on PlayAgain. The second passes over the hidden Next at x
        // = 0 and lands on MainMenu at x = 300.
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Assert.Same(menu, host.Ui.Navigation.Focused);

        // The button that has the focus is itself disabled here, and Left must still find the way
        // to PlayAgain.
        menu.GetComponent<Button>()!.Interactable = false;
        Tap(host, Key.Left);
        Assert.Equal("PlayAgain", host.Ui.Navigation.Focused?.Name);

        host.Input.SetPointer(new PointerSample(0, new Vector2(5f, 5f), true));
        host.RunFrame(0.02);
        Assert.Null(host.Ui.Navigation.Focused);
    }

    [Fact]
    public void An_overlay_shown_over_a_panel_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var host = new GameHost();
        var menu = NewPanel(host, "Menu");
        var play = menu.Add(host, "Play", Vector2.Zero);
        var offer = NewPanel(host, "FreeCashOffer");
        // This button sits below the other one, so focus landing on it is not owed to being
        // topmost.
        offer.Root.GetComponent<NavigationScope>()!.FirstSelected = offer.Add(host, "CloseFreeCash", new Vector2(0f, -80f));
        offer.Add(host, "FreeCashWatchVideo", new Vector2(0f, 80f));
        offer.Root.SetActive(false);
        host.RunFrame(0.02);
        Tap(host, Key.Enter);
        Assert.Same(play, host.Ui.Navigation.Focused);

        offer.Root.SetActive(true);
        host.RunFrame(0.02);
        Assert.Equal("CloseFreeCash", host.Ui.Navigation.Focused?.Name);

        // The click listener only logs the name, so the test closes the panel itself on the next
        // line. The frame after that lets the navigation notice and hand the focus back.
        Tap(host, Key.Enter);
        offer.Root.SetActive(false);
        host.RunFrame(0.02);
        Assert.Equal(["CloseFreeCash"], offer.Clicks);
        Assert.Same(play, host.Ui.Navigation.Focused);
    }

    [Fact]
    public void Moving_the_focus_slides_a_scroll_view_until_the_control_is_inside_it()
    {
        var host = new GameHost();
        var panel = NewPanel(host, "Modes");
        var view = host.CreateObject("Scroll", panel.Root.Transform);
        view.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 200f));
        var content = host.CreateObject("Content", view.Transform);
        // The content is 1500 wide in a 600 wide view, which leaves 900 units to scroll; the
        // fractions checked below are offsets divided by that 900.
        var contentRect = content.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(1500f, 200f), Vector2.Zero, new Vector2(0f, 0.5f));
        var scroll = view.AddComponent(new ScrollRect { Content = contentRect });
        var tiles = new SceneObject[5];
        for (int i = 0; i < tiles.Length; i++)
        {
            tiles[i] = host.CreateObject("SelectMode" + i, content.Transform);
            tiles[i].AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(280f, 180f), new Vector2(10f + (300f * i), 0f), new Vector2(0f, 0.5f));
            tiles[i].AddComponent(new Image());
            tiles[i].AddComponent<Button>();
        }

        host.RunFrame(0.02);
        // Shows the focus on the first tile; the four taps of the loop then walk it to the fifth.
        Tap(host, Key.Right);
        for (int i = 0; i < 4; i++)
        {
            Tap(host, Key.Right);
        }

        // Just far enough: the last tile's right edge (1490 of 1500) meets the view's (600 wide).
        Assert.Same(tiles[4], host.Ui.Navigation.Focused);
        // Tile 4 spans 1210 to 1490, so the view has to start at 1490 - 600 = 890.
        Assert.Equal(890f / 900f, scroll.HorizontalNormalizedPosition, 3);

        for (int i = 0; i < 4; i++)
        {
            Tap(host, Key.Left);
        }

        Assert.Same(tiles[0], host.Ui.Navigation.Focused);
        // Going back, the first tile's left edge at 10 meets the view's left edge, so the scroll
        // stops at 10 and not at 0.
        Assert.Equal(10f / 900f, scroll.HorizontalNormalizedPosition, 3);
    }

    /// <summary>A button of the size given, centred at the position (canvas units from the panel's centre).</summary>
    private static SceneObject AddSized(GameHost host, Panel panel, string name, Vector2 size, Vector2 position)
    {
        var obj = panel.Add(host, name, position);
        // Add has already placed the button at the default size; this replaces the size and leaves
        // the position alone.
        obj.GetComponent<RectTransform>()!.SizeDelta = size;
        return obj;
    }

    // The two layouts where the nearest centre was the wrong answer: the result panel's wide video
    // button over the play-again row, and the options' gameplay row over the Controls and DONE buttons.
    [Theory]
    [InlineData("ResultRow", "PlayAgain", "right", "MainMenu")]
    [InlineData("ResultRow", "MainMenu", "left", "PlayAgain")]
    [InlineData("ResultRow", "PlayAgain", "up", "WatchVideo")]
    [InlineData("OptionsFoot", "CloseOptions", "left", "Controls")]
    [InlineData("OptionsFoot", "Controls", "right", "CloseOptions")]
    [InlineData("OptionsFoot", "CloseOptions", "up", "ToggleScreenShake")]
    public void Arrows_move_to_the_nearest_button_on_the_same_row_before_any_other(string layout, string from, string key, string expected)
    {
        var host = new GameHost();
        var panel = NewPanel(host, layout);
        if (layout == "ResultRow")
        {
            // From PlayAgain, the centre of WatchVideo is about 199 units away (180 across, 84 up)
            // but MainMenu is 360 away. Right must still choose MainMenu, as it shares the row.
            AddSized(host, panel, "WatchVideo", new Vector2(520f, 64f), new Vector2(0f, -128f));
            AddSized(host, panel, "PlayAgain", new Vector2(330f, 68f), new Vector2(-180f, -212f));
            AddSized(host, panel, "MainMenu", new Vector2(330f, 68f), new Vector2(180f, -212f));
        }
        else
        {
            AddSized(host, panel, "ToggleGhost", new Vector2(170f, 54f), new Vector2(-90f, -115f));
            AddSized(host, panel, "ToggleScreenShake", new Vector2(170f, 54f), new Vector2(90f, -115f));
            AddSized(host, panel, "Controls", new Vector2(230f, 64f), new Vector2(-125f, -195f));
            // The same trap is tighter here: ToggleScreenShake is about 87 units from this button
            // and Controls is 250, yet Left must reach Controls.
            AddSized(host, panel, "CloseOptions", new Vector2(230f, 64f), new Vector2(125f, -195f));
        }

        host.RunFrame(0.02);
        // Brings the focus up first, so the tap under test is a move from the chosen button and
        // not the key that merely shows the focus.
        Tap(host, Key.Down);
        host.Ui.Navigation.Focus(host.FindByName(from));
        Tap(host, key switch { "left" => Key.Left, "right" => Key.Right, "up" => Key.Up, _ => Key.Down });
        Assert.Equal(expected, host.Ui.Navigation.Focused?.Name);
    }

    [Fact]
    public void Stepping_back_from_a_panel_returns_the_focus_to_the_button_that_opened_it()
    {
        var host = new GameHost();
        var main = NewPanel(host, "Main");
        var play = main.Add(host, "Play", new Vector2(0f, 100f));
        var optionsButton = main.Add(host, "Options", new Vector2(0f, 0f));
        var options = NewPanel(host, "OptionsPanel");
        var music = options.Add(host, "MusicOn", new Vector2(0f, 100f));
        options.Add(host, "CloseOptions", new Vector2(0f, -100f));
        // Play is the panel's stated first control, so returning to Options below shows that the
        // remembered button wins over it on the way back.
        main.Root.GetComponent<NavigationScope>()!.FirstSelected = play;
        options.Root.SetActive(false);
        host.RunFrame(0.02);

        // Hides one panel before showing the other, then runs a frame so that the navigation sees
        // both changes together.
        void Switch(Panel hide, Panel show)
        {
            hide.Root.SetActive(false);
            show.Root.SetActive(true);
            host.RunFrame(0.02);
        }

        Tap(host, Key.Down);
        Tap(host, Key.Down);
        Assert.Same(optionsButton, host.Ui.Navigation.Focused);
        Switch(main, options);
        Assert.Same(music, host.Ui.Navigation.Focused);
        // Moves off the first control, so that reopening the panel later can tell a fresh start
        // from a remembered place.
        Tap(host, Key.Down);
        Switch(options, main);
        Assert.Same(optionsButton, host.Ui.Navigation.Focused);

        // Opened again, a panel starts from its own first control, not where it was left.
        Switch(main, options);
        Assert.Same(music, host.Ui.Navigation.Focused);
    }

    [Fact]
    public void A_browsing_panel_takes_Left_and_Right_except_on_its_own_rows()
    {
        var host = new GameHost();
        var panel = NewPanel(host, "Garage");
        var pages = new List<int>();
        var back = panel.Add(host, "CloseCarSelection", new Vector2(-400f, 250f));
        var buy = panel.Add(host, "Purchase", new Vector2(-165f, -250f));
        var watch = panel.Add(host, "GarageWatchVideo", new Vector2(165f, -250f));
        var scope = panel.Root.GetComponent<NavigationScope>()!;
        scope.FirstSelected = back;
        // Receives 1 for Right and -1 for Left, and the list keeps them in order.
        scope.Browse = pages.Add;
        // Returns false for the two buttons of the bottom row, where Left and Right go on moving
        // the focus between them.
        scope.BrowsesFrom = c => c != buy && c != watch;
        host.RunFrame(0.02);

        // The first Right already pages (and shows the focus where it stays).
        Tap(host, Key.Right);
        Tap(host, Key.Left);
        Tap(host, Key.Left);
        Assert.Equal([1, -1, -1], pages);
        Assert.Same(back, host.Ui.Navigation.Focused);

        host.Ui.Navigation.Focus(buy);
        Tap(host, Key.Right);
        Assert.Same(watch, host.Ui.Navigation.Focused);
        // Still the three pages from before: the Right tapped on Purchase moved the focus and did
        // not page as well.
        Assert.Equal(3, pages.Count);
    }
}
