/*
 * Exercises the online settings panel and the world records view in a running menu, with a fake
 * board in place of a server. Menu registers the board, or none, and opens the menu scene; the
 * tests then click, type and tap keys and read the texts shown. The fake keeps every fetch with
 * its callback, so a test decides when an answer arrives, in what order, or that it is null. Its
 * State, Problem and Pending can be changed mid-test to see the screens follow.
 */
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Scenes;
using Overtake.Platform.Online;

namespace Overtake.Game.Tests.Menu;

/// <summary>Options → Online and the records panel's WORLD view, against an online board that answers when told to.</summary>
public sealed class OnlineScreensTests
{
    /// <summary>
    /// Answers nothing by itself: Apply replies at once, but a fetched board arrives only when a
    /// test invokes the stored Done callback.
    /// </summary>
    private sealed class FakeBoard : IOnlineBoard
    {
        /// <summary>
        /// Enabled is not set here, and the panel is expected to open with its toggle reading
        /// ONLINE OFF.
        /// </summary>
        public OnlineSettings Settings { get; set; } = new() { Address = "https://old.example", Name = "Old" };

        public OnlineState State { get; set; } = OnlineState.Online;

        public string? Problem { get; set; }

        public int Pending { get; set; }

        public List<OnlineSettings> Applied { get; } = new();

        public List<(string Board, string Day, int Top, Action<BoardView?> Done)> Fetches { get; } = new();

        /// <summary>
        /// Returns the reason for a refusal, or null once the settings are taken. On refusal it
        /// returns before the assignment, so Settings keeps its former value.
        /// </summary>
        public string? Apply(OnlineSettings settings)
        {
            Applied.Add(settings);
            if (settings.Problem() is { } problem)
            {
                return problem;
            }

            Settings = settings;
            return null;
        }

        public string TakeTicket() => "";

        public void Submit(ReadOnlyMemory<byte> recording)
        {
        }

        public void FetchBoard(string board, string day, int top, Action<BoardView?> done) => Fetches.Add((board, day, top, done));
    }

    /// <summary>
    /// The board is registered before the menu scene loads, so it is available when the screens
    /// come up. With null nothing is registered, which is the case the last test covers.
    /// </summary>
    private static MenuWorld Menu(IOnlineBoard? board)
    {
        var w = new MenuWorld();
        if (board is not null)
        {
            w.Host.Services.Register(board);
        }

        return w.OpenMenu();
    }

    private static void Tap(MenuWorld w, Key key)
    {
        w.Host.Input.TapKey(key);
        w.Frame();
        w.Frame();
    }

    /// <summary>A key as the window reports it while a field is edited: the game's key and the editing key together.</summary>
    private static void Press(MenuWorld w, Key key, char typed)
    {
        // The key and its typed character go in before the same frame, so a field and the panel's
        // own back key compete for one press. The release gets a frame of its own, so the next
        // press counts as new.
        w.Host.Input.SetKey(key, true);
        w.Host.Input.Type(typed);
        w.Frame();
        w.Host.Input.SetKey(key, false);
        w.Frame();
    }

    /// <summary>
    /// The text replaces what the field held: typing a second address in the first test leaves only
    /// that address to be applied.
    /// </summary>
    private static void TypeInto(MenuWorld w, string field, string text)
    {
        Assert.True(w.Host.Ui.TypeNamed(field, text), "no field " + field);
        w.Frame();
    }

    private static string FieldText(MenuWorld w, string field) => w.Find(field).GetComponent<TextField>()!.Text;

    [Fact]
    public void Apply_hands_the_settings_to_the_board_and_a_refusal_is_shown_with_nothing_kept()
    {
        var board = new FakeBoard();
        using var w = Menu(board);
        w.Click("Options");
        w.Click(OnlinePanel.OpenOnlineName);
        Assert.True(w.IsActive(OnlinePanel.PanelName));
        Assert.Equal(("https://old.example", "Old"), (FieldText(w, OnlinePanel.AddressFieldName), FieldText(w, OnlinePanel.NameFieldName)));
        // The caption is a child of the toggle, not a component on it, hence the step through
        // GetChild(0).
        Assert.Equal("ONLINE OFF", w.Find(OnlinePanel.ToggleOnlineName).Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value);

        // Plain http to another machine: refused, shown, and the board keeps what it had.
        TypeInto(w, OnlinePanel.AddressFieldName, "http://board.example");
        TypeInto(w, OnlinePanel.NameFieldName, "Ada <b>L</b>");
        // The field drops the characters <, > and / but keeps the letters between them, so markup
        // cannot survive in a name.
        Assert.Equal("Ada bLb", FieldText(w, OnlinePanel.NameFieldName));
        // Pressed once only: the refused attempt must not reset the toggle, since the second Apply
        // is expected to save Enabled as true.
        w.Click(OnlinePanel.ToggleOnlineName);
        w.Click(OnlinePanel.ApplyOnlineName);
        Assert.Equal("Not saved: http only to this machine; use https", w.TextOf(OnlinePanel.MessageName));
        Assert.Equal("https://old.example", board.Settings.Address);

        TypeInto(w, OnlinePanel.AddressFieldName, "https://board.example");
        w.Click(OnlinePanel.ApplyOnlineName);
        Assert.Equal(OnlinePanel.Saved, w.TextOf(OnlinePanel.MessageName));
        Assert.Equal(new OnlineSettings { Enabled = true, Address = "https://board.example", Name = "Ada bLb" }, board.Settings);

        // The state line follows the board.
        board.State = OnlineState.Offline;
        board.Problem = "server not reachable";
        board.Pending = 2;
        // The panel needs a frame to pick up the board's changed state.
        w.Frame();
        Assert.Equal("State: offline (server not reachable)  ·  2 runs waiting to send", w.TextOf(OnlinePanel.StateName));
    }

    [Fact]
    public void While_a_field_is_edited_the_back_keys_edit_it_and_only_afterwards_close_the_panel_back_to_its_opener()
    {
        using var w = Menu(new FakeBoard());
        w.Click("Options");
        var opener = w.Find(OnlinePanel.OpenOnlineName);
        // Focus is put on the opener and the panel opened by key, so the end of the test can check
        // that closing returns focus to that same object.
        w.Host.Ui.Navigation.Focus(opener);
        Tap(w, Key.Enter);
        Assert.True(w.IsActive(OnlinePanel.PanelName));

        w.Click(OnlinePanel.NameFieldName);
        w.Host.Input.Type("xy");
        w.Frame();
        // Typing made the name Oldxy. Backspace removes only the y, and the panel must not take
        // the same key as a command to close.
        Press(w, Key.Backspace, InputState.TypedBackspace);
        Assert.Equal("Oldx", FieldText(w, OnlinePanel.NameFieldName));
        // Escape during editing restores the text from before the edit, Old, and leaves the panel
        // open; the next Escape, with no edit under way, closes it.
        Press(w, Key.Escape, InputState.TypedCancel);
        Assert.Equal("Old", FieldText(w, OnlinePanel.NameFieldName));
        Assert.True(w.IsActive(OnlinePanel.PanelName));

        Tap(w, Key.Escape);
        Assert.False(w.IsActive(OnlinePanel.PanelName));
        Assert.True(w.IsActive("OptionsPanel"));
        Assert.Same(opener, w.Host.Ui.Navigation.Focused);
    }

    /// <summary>
    /// Builds an all-time answer whose own-player entry is the first one marked Mine, as the
    /// screen's YOU line needs.
    /// </summary>
    private static BoardView View(string board, params BoardEntry[] top) =>
        new(board, OnlineBoards.AllTime, top, top.FirstOrDefault(static e => e.Mine), []);

    [Fact]
    public void The_world_view_shows_a_board_as_sent_pages_on_and_says_offline_when_no_answer_comes()
    {
        var board = new FakeBoard();
        using var w = Menu(board);
        w.Click("Records");
        w.Click(WorldRecords.ShowWorldName);
        Assert.True(w.IsActive(WorldRecords.WorldCardName));
        Assert.False(w.IsActive("Table"));
        Assert.Equal(WorldRecords.Loading, w.TextOf(WorldRecords.StatusName));
        // Single also proves that opening the view sent exactly one request; its callback is kept
        // to answer by hand.
        var (name, day, top, done) = Assert.Single(board.Fetches);
        Assert.Equal((OnlineBoards.Endless, OnlineBoards.AllTime, WorldRecords.Rows), (name, day, top));

        done(View(OnlineBoards.Endless, new BoardEntry(1, "<size=90>Big</size>", 12.3456, false), new BoardEntry(2, "Ada", 10, true)));
        w.Frame();
        Assert.Equal("", w.TextOf(WorldRecords.StatusName));
        var first = w.Find("WorldName0").GetComponent<Text>()!;
        // Rich text must be off for names from the board, so a size tag is shown as plain
        // characters instead of enlarging the row.
        Assert.Equal(("<size=90>Big</size>", false), (first.Value, first.RichText));
        Assert.Equal("12.35 KM", w.TextOf("WorldValue0"));
        Assert.Equal("YOU: #2  10.00 KM", w.TextOf(WorldRecords.MeName));

        // Two pages on before the first answers: the late answer for the board left behind is dropped.
        w.Click(WorldRecords.NextBoardName);
        w.Click(WorldRecords.NextBoardName);
        // Fetch 0 was the endless board, so the two page presses are fetches 1 and 2, answered by
        // those indexes below.
        Assert.Equal([OnlineBoards.SpeedBomb, OnlineBoards.TimeTrial], board.Fetches.Skip(1).Select(static f => f.Board));
        board.Fetches[1].Done(View(OnlineBoards.SpeedBomb, new BoardEntry(1, "Late", 5, false)));
        Assert.Equal(WorldRecords.Loading, w.TextOf(WorldRecords.StatusName));
        Assert.Equal("", w.TextOf("WorldName0"));
        // A null view stands for no answer, and the text changes without another frame.
        board.Fetches[2].Done(null);
        Assert.Equal(WorldRecords.Offline, w.TextOf(WorldRecords.StatusName));

        // Left from the arrows pages back, round to the last board; the daily board is today's.
        w.Host.Ui.Navigation.Focus(w.Find(WorldRecords.PreviousBoardName));
        // From time trial the three taps go to speed bomb, then endless, then wrap round to daily.
        Tap(w, Key.Left);
        Tap(w, Key.Left);
        Tap(w, Key.Left);
        Assert.Equal((OnlineBoards.Daily, OnlineBoards.Today), (board.Fetches[^1].Board, board.Fetches[^1].Day));

        // Online off: nothing is asked for.
        board.State = OnlineState.Off;
        // Counted before switching to the local table and back, which would otherwise be the
        // moment for a new request.
        int asked = board.Fetches.Count;
        w.Click(WorldRecords.ShowLocalName);
        w.Click(WorldRecords.ShowWorldName);
        Assert.Equal(asked, board.Fetches.Count);
        Assert.Equal(WorldRecords.Offline, w.TextOf(WorldRecords.StatusName));
    }

    /// <summary>
    /// Distances and times round to two decimals, so 83.456 reads 83.46. Level scores are cut to
    /// whole numbers, so 1234.9 reads 1234, and a value that is not a number becomes a dash.
    /// </summary>
    [Theory]
    [InlineData(OnlineBoards.Endless, 1.5, "1.50 KM")]
    [InlineData(OnlineBoards.FinalRace, 83.456, "83.46 S")]
    [InlineData("level-3", 1234.9, "1234")]
    [InlineData(OnlineBoards.SpeedBomb, double.NaN, "—")]
    public void Figures_read_as_the_local_records_do(string board, double value, string shown) =>
        Assert.Equal(shown, WorldRecords.Format(board, value));

    [Fact]
    public void Without_an_online_board_both_screens_say_offline_and_nothing_is_kept()
    {
        using var w = Menu(null);
        w.Click("Options");
        w.Click(OnlinePanel.OpenOnlineName);
        Assert.Equal("State: offline (" + OnlinePanel.NotAvailable + ")", w.TextOf(OnlinePanel.StateName));
        TypeInto(w, OnlinePanel.AddressFieldName, "https://board.example");
        TypeInto(w, OnlinePanel.NameFieldName, "Ada");
        w.Click(OnlinePanel.ToggleOnlineName);
        w.Click(OnlinePanel.ApplyOnlineName);
        Assert.Equal("Not saved: " + OnlinePanel.NotAvailable, w.TextOf(OnlinePanel.MessageName));
        // The first Escape closes the online panel and the second the options, which leads back to
        // where Records can be pressed.
        Tap(w, Key.Escape);
        Tap(w, Key.Escape);

        w.Click("Records");
        w.Click(WorldRecords.ShowWorldName);
        Assert.Equal(WorldRecords.Offline, w.TextOf(WorldRecords.StatusName));
    }
}
