using System.Globalization;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Platform.Online;

namespace Overtake.Game.Scenes;

/// <summary>
/// The records panel's WORLD view beside the player's own records: the top ten of one online board at a time (paged
/// with the arrow buttons, or Left and Right), and the player's own rank and best on it. Each board is read in the
/// background; the view says "loading…" until the answer comes and "offline" when none can (online play off, no
/// server, no online board at all). Names come from other players and are shown exactly as sent, never as markup.
/// </summary>
public sealed class WorldRecords : Behaviour
{
    public const string ShowLocalName = "ShowLocal";
    public const string ShowWorldName = "ShowWorld";
    public const string PreviousBoardName = "PreviousBoard";
    public const string NextBoardName = "NextBoard";
    public const string WorldCardName = "WorldTable";
    public const string StatusName = "WorldStatus";
    public const string TitleName = "WorldBoardTitle";
    public const string MeName = "WorldMe";

    /// <summary>Lines of a board the view shows.</summary>
    public const int Rows = 10;

    public const string Loading = "loading…";
    public const string Offline = "offline";
    public const string Empty = "no runs on this board yet";

    private static readonly Color ActiveTab = UiKit.Accent;
    private static readonly Color Tab = UiKit.Plain;

    public SceneObject? localCard;
    public SceneObject? worldCard;
    public Image? localTab;
    public Image? worldTab;
    public Text? title;
    public Text? status;
    public Text? me;
    public Text[] ranks = [];
    public Text[] names = [];
    public Text[] values = [];

    private int _board;
    private int _request;

    /// <summary>Whether the WORLD view is the one shown.</summary>
    public bool WorldShown { get; private set; }

    /// <summary>The board on show, one of <see cref="OnlineBoards.All"/>.</summary>
    public string Board => OnlineBoards.All[_board];

    /// <summary>The board shown is still being read.</summary>
    public bool IsLoading { get; private set; }

    protected override void OnEnable()
    {
        Show(WorldShown);
    }

    public void _ShowLocal() => Show(world: false);

    public void _ShowWorld() => Show(world: true);

    public void _PreviousBoard() => Page(-1);

    public void _NextBoard() => Page(1);

    /// <summary>The board before (−1) or after (+1) the one shown, round the list.</summary>
    public void Page(int step)
    {
        int count = OnlineBoards.All.Count;
        _board = (((_board + Math.Sign(step)) % count) + count) % count;
        if (WorldShown)
        {
            Fetch();
        }
    }

    private void Show(bool world)
    {
        WorldShown = world;
        localCard?.SetActive(!world);
        worldCard?.SetActive(world);
        localTab?.Color = world ? Tab : ActiveTab;
        worldTab?.Color = world ? ActiveTab : Tab;
        if (world)
        {
            Fetch();
        }
    }

    /// <summary>Reads the board on show in the background; an answer for a board no longer shown is dropped.</summary>
    private void Fetch()
    {
        int request = ++_request;
        string board = Board;
        title?.Value = Title(board);
        Clear();
        var online = Host.Services.Find<IOnlineBoard>();
        if (online is null || online.State == OnlineState.Off)
        {
            ShowStatus(Offline);
            return;
        }

        IsLoading = true;
        ShowStatus(Loading);
        online.FetchBoard(board, board == OnlineBoards.Daily ? OnlineBoards.Today : OnlineBoards.AllTime, Rows, view =>
        {
            if (request == _request && IsAlive)
            {
                Fill(view);
            }
        });
    }

    private void Fill(BoardView? view)
    {
        IsLoading = false;
        if (view is null)
        {
            ShowStatus(Offline);
            return;
        }

        string board = Board;
        int n = Math.Min(Rows, view.Top.Count);
        for (int i = 0; i < Rows; i++)
        {
            var entry = i < n ? view.Top[i] : null;
            var color = entry is { Mine: true } ? UiKit.Gold : UiKit.Ink;
            ranks[i].Value = entry is null ? "" : entry.Rank.ToString(CultureInfo.InvariantCulture) + ".";
            names[i].Value = entry?.Name ?? "";
            values[i].Value = entry is null ? "" : Format(board, entry.Value);
            ranks[i].Color = color;
            names[i].Color = color;
            values[i].Color = entry is { Mine: true } ? UiKit.Gold : UiKit.Ink;
        }

        ShowStatus(n == 0 ? Empty : "");
        me?.Value = view.Me is { } mine
            ? "YOU: #" + mine.Rank.ToString(CultureInfo.InvariantCulture) + "  " + Format(board, mine.Value)
            : "YOU: no run on this board yet";
    }

    private void Clear()
    {
        for (int i = 0; i < ranks.Length; i++)
        {
            ranks[i].Value = "";
            names[i].Value = "";
            values[i].Value = "";
        }

        me?.Value = "";
    }

    private void ShowStatus(string text) => status?.Value = text;

    /// <summary>A board's figure as the records show it: the distance for endless, the time for the final race, else the score.</summary>
    public static string Format(string board, double value)
    {
        if (!double.IsFinite(value))
        {
            return "—";
        }

        if (board == OnlineBoards.Endless)
        {
            return RecordsBoard.Format(RecordKinds.Distance, (float)value);
        }

        if (board == OnlineBoards.FinalRace)
        {
            return value.ToString("F2", CultureInfo.InvariantCulture) + " S";
        }

        return RecordsBoard.Format(RecordKinds.Score, (float)Math.Clamp(value, -1e15, 1e15));
    }

    /// <summary>"ENDLESS · ALL TIME", "LEVEL 3 · ALL TIME", "DAILY · TODAY".</summary>
    public static string Title(string board) =>
        board.Replace('-', ' ').ToUpperInvariant() + (board == OnlineBoards.Daily ? " · TODAY" : " · ALL TIME");

    // ------------------------------------------------------------------ building

    /// <summary>
    /// The LOCAL and WORLD tabs on the records panel and the world's table over the same place as the local one;
    /// Left and Right page through the boards while the world's table is up.
    /// </summary>
    internal static WorldRecords Add(GameHost host, SceneObject panel, SceneObject localCard, Vector2 cardSize, Vector2 cardPosition)
    {
        var t = panel.Transform;
        var view = panel.AddComponent(new WorldRecords { localCard = localCard });
        var local = UiKit.Button(host, ShowLocalName, t, "MY RECORDS", ActiveTab, UiKit.TopRight, new Vector2(200f, 56f), new Vector2(-240f, -24f), view._ShowLocal, 22f);
        var world = UiKit.Button(host, ShowWorldName, t, "WORLD", Tab, UiKit.TopRight, new Vector2(190f, 56f), new Vector2(-30f, -24f), view._ShowWorld, 22f);
        view.localTab = local.GetComponent<Image>();
        view.worldTab = world.GetComponent<Image>();

        var card = UiKit.Box(host, WorldCardName, t, UiKit.Card, 22f, UiKit.Center, cardSize, cardPosition, blocks: true).SceneObject;
        var ct = card.Transform;
        view.worldCard = card;
        float top = (cardSize.Y / 2f) - 40f;
        UiKit.Button(host, PreviousBoardName, ct, "◀", UiKit.Plain, UiKit.Center, new Vector2(70f, 50f), new Vector2(-300f, top), view._PreviousBoard, 28f);
        UiKit.Button(host, NextBoardName, ct, "▶", UiKit.Plain, UiKit.Center, new Vector2(70f, 50f), new Vector2(300f, top), view._NextBoard, 28f);
        view.title = UiKit.Label(host, TitleName, ct, "", 28f, UiKit.Gold, UiKit.Center, new Vector2(500f, 50f), new Vector2(0f, top));

        const float rankX = -330f;
        const float nameX = -270f;
        const float valueX = 330f;
        const float rowHeight = 32f;
        float headY = top - 48f;
        UiKit.Label(host, "RankHead", ct, "#", 18f, UiKit.Accent, UiKit.Center, new Vector2(80f, 26f), new Vector2(rankX, headY), TextAnchor.MiddleRight);
        UiKit.Label(host, "NameHead", ct, "NAME", 18f, UiKit.Accent, UiKit.Center, new Vector2(360f, 26f), new Vector2(nameX + 180f, headY), TextAnchor.MiddleLeft);
        UiKit.Label(host, "ValueHead", ct, "BEST", 18f, UiKit.Accent, UiKit.Center, new Vector2(200f, 26f), new Vector2(valueX - 100f, headY), TextAnchor.MiddleRight);
        view.ranks = new Text[Rows];
        view.names = new Text[Rows];
        view.values = new Text[Rows];
        for (int i = 0; i < Rows; i++)
        {
            string r = i.ToString(CultureInfo.InvariantCulture);
            float y = headY - 34f - (i * rowHeight);
            if (i % 2 == 0)
            {
                UiKit.Box(host, "WorldStripe" + r, ct, new Color(1f, 1f, 1f, 0.04f), 8f, UiKit.Center, new Vector2(760f, rowHeight - 2f), new Vector2(0f, y));
            }

            view.ranks[i] = Plain(UiKit.Label(host, "WorldRank" + r, ct, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(80f, rowHeight), new Vector2(rankX, y), TextAnchor.MiddleRight));
            view.names[i] = Plain(UiKit.Label(host, "WorldName" + r, ct, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(360f, rowHeight), new Vector2(nameX + 180f, y), TextAnchor.MiddleLeft, bold: false));
            view.values[i] = Plain(UiKit.Label(host, "WorldValue" + r, ct, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(200f, rowHeight), new Vector2(valueX - 100f, y), TextAnchor.MiddleRight));
        }

        float meY = headY - 34f - (Rows * rowHeight) - 6f;
        view.me = Plain(UiKit.Label(host, MeName, ct, "", 24f, UiKit.Gold, UiKit.Center, new Vector2(760f, 34f), new Vector2(0f, meY)));
        view.status = Plain(UiKit.Label(host, StatusName, ct, "", 30f, UiKit.Muted, UiKit.Center, new Vector2(760f, 50f), new Vector2(0f, headY - 34f - (2.5f * rowHeight))));

        var scope = panel.GetComponent<NavigationScope>()!;
        scope.Browse = view.Page;
        scope.BrowsesFrom = focused => view.WorldShown && focused.Transform.Parent == ct;
        card.SetActive(false);
        return view;
    }

    private static Text Plain(Text text)
    {
        text.RichText = false;
        return text;
    }
}
