using System.Globalization;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Platform.Online;

namespace Overtake.Game.Scenes;

/// <summary>
/// Options → Online: online play on or off (off until the player turns it on), the board server's address and the
/// name shown on the boards, a line saying where the game stands with the server, and Apply, which hands the
/// settings to the online board. Settings the board refuses (an address that is not https, a bad name) are shown
/// with the reason and nothing is kept. A game without an online board says it is offline and keeps nothing.
/// </summary>
public sealed class OnlinePanel : Behaviour
{
    public const string PanelName = "OnlinePanel";
    public const string OpenOnlineName = "OpenOnline";
    public const string ToggleOnlineName = "ToggleOnline";
    public const string AddressFieldName = "EditServerAddress";
    public const string NameFieldName = "EditDisplayName";
    public const string ApplyOnlineName = "ApplyOnline";
    public const string CloseOnlineName = "CloseOnline";
    public const string StateName = "OnlineState";
    public const string MessageName = "OnlineMessage";

    /// <summary>What the panel says when the game has no online board at all.</summary>
    public const string NotAvailable = "online play is not available in this build";

    public const string Saved = "Saved.";

    private static readonly Color FieldColor = new(0.1f, 0.13f, 0.2f, 1f);
    private static readonly Color EditingColor = new(0.16f, 0.22f, 0.34f, 1f);

    public Text? toggleCaption;
    public TextField? address;
    public TextField? displayName;
    public Text? state;
    public Text? message;

    private bool _enabled;
    private OnlineState _shownState;
    private string? _shownProblem;
    private int _shownPending = -1;
    private bool _shownAvailable;
    private bool _shownOnce;

    /// <summary>The game's online board; null when the game has none (then it is never online).</summary>
    public IOnlineBoard? Board => Host.Services.Find<IOnlineBoard>();

    public bool IsOpen => IsAlive && SceneObject.ActiveInHierarchy;

    /// <summary>The panel as it would turn online play: on or off, until Apply hands it to the board.</summary>
    public bool OnlineOn => _enabled;

    /// <summary>Opens the panel with the settings in use.</summary>
    public void _OpenOnline()
    {
        var settings = Board?.Settings ?? new OnlineSettings();
        _enabled = settings.Enabled;
        address?.Text = settings.Address;
        displayName?.Text = settings.Name;
        message?.Value = "";
        ShowToggle();
        SceneObject.SetActive(true);
        _shownOnce = false;
        ShowState();
    }

    /// <summary>Flips online play in the panel; Apply makes it so.</summary>
    public void _ToggleOnline()
    {
        _enabled = !_enabled;
        ShowToggle();
    }

    /// <summary>Hands the settings to the online board: taken, or refused with the reason and nothing kept.</summary>
    public void _ApplyOnline()
    {
        Host.Ui.EndEdit(keep: true);
        var settings = new OnlineSettings { Enabled = _enabled, Address = address?.Text ?? "", Name = displayName?.Text ?? "" };
        string? refused;
        if (Board is { } board)
        {
            refused = board.Apply(settings);
        }
        else
        {
            // Nowhere to keep them: the rules still say what is wrong first.
            refused = settings.Problem() ?? NotAvailable;
        }

        if (message is { } m)
        {
            m.Value = refused is null ? Saved : "Not saved: " + refused;
            m.Color = refused is null ? UiKit.Green : UiKit.Red;
        }

        _shownOnce = false;
        ShowState();
    }

    /// <summary>Closes the panel, back to the options; settings not applied are dropped.</summary>
    public void _CloseOnline()
    {
        Host.Ui.EndEdit(keep: false);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        ShowState();
        TintField(address);
        TintField(displayName);
    }

    private static void TintField(TextField? field)
    {
        if (field?.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Color = field.Editing ? EditingColor : FieldColor;
        }
    }

    private void ShowToggle() => toggleCaption?.Value = _enabled ? "ONLINE ON" : "ONLINE OFF";

    /// <summary>The state line, written again only when the board's state, problem or outbox changes.</summary>
    private void ShowState()
    {
        var board = Board;
        var now = board?.State ?? OnlineState.Offline;
        var problem = board is null ? NotAvailable : board.Problem;
        int pending = board?.Pending ?? 0;
        if (_shownOnce && now == _shownState && string.Equals(problem, _shownProblem, StringComparison.Ordinal) && pending == _shownPending && _shownAvailable == (board is not null))
        {
            return;
        }

        _shownOnce = true;
        _shownState = now;
        _shownProblem = problem;
        _shownPending = pending;
        _shownAvailable = board is not null;
        state?.Value = StateLine(now, problem, pending);
    }

    /// <summary>"State: online", "State: offline (server not reachable)", with the runs waiting in the outbox.</summary>
    public static string StateLine(OnlineState now, string? problem, int pending)
    {
        string line = now switch
        {
            OnlineState.Off => "State: off",
            OnlineState.Connecting => "State: connecting…",
            OnlineState.Online => "State: online",
            _ => "State: offline",
        };
        if (problem is { Length: > 0 } && now != OnlineState.Off)
        {
            line += " (" + problem + ")";
        }

        if (pending > 0)
        {
            line += pending == 1 ? "  ·  1 run waiting to send" : "  ·  " + pending.ToString(CultureInfo.InvariantCulture) + " runs waiting to send";
        }

        return line;
    }

    // ------------------------------------------------------------------ building

    /// <summary>The ONLINE button on an options card and the panel it opens over the options.</summary>
    internal static OnlinePanel Add(GameHost host, Transform card, Transform optionsPanel, Vector2 position, Vector2 size)
    {
        var panel = Build(host, optionsPanel);
        UiKit.Button(host, OpenOnlineName, card, "ONLINE", UiKit.Blue, UiKit.Center, size, position, panel._OpenOnline, 28f);
        return panel;
    }

    private static OnlinePanel Build(GameHost host, Transform parent)
    {
        var root = host.CreateObject(PanelName, parent);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new Image { Color = UiKit.Dim, RaycastTarget = true });
        var card = UiKit.Box(host, "OnlineCard", root.Transform, UiKit.Card.WithAlpha(1f), 24f, UiKit.Center, new Vector2(860f, 540f), Vector2.Zero, blocks: true).SceneObject.Transform;
        var panel = root.AddComponent(new OnlinePanel());
        UiKit.Label(host, "OnlineTitle", card, "ONLINE", 44f, UiKit.Ink, UiKit.Center, new Vector2(600f, 60f), new Vector2(0f, 220f));
        UiKit.Label(host, "OnlineNote", card, "Finished runs go to the world boards, checked by the server.", 22f, UiKit.Muted, UiKit.Center, new Vector2(800f, 32f), new Vector2(0f, 172f), bold: false);

        SettingsPanels.RowLabel(host, card, "OnlinePlayCaption", "ONLINE PLAY", 115f);
        var toggle = UiKit.Button(host, ToggleOnlineName, card, "", UiKit.Plain, UiKit.Center, new Vector2(200f, 54f), new Vector2(-105f, 115f), panel._ToggleOnline, 24f);
        panel.toggleCaption = UiKit.Label(host, "Label", toggle.Transform, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(200f, 54f));

        SettingsPanels.RowLabel(host, card, "ServerCaption", "SERVER", 45f);
        panel.address = Field(host, card, AddressFieldName, new Vector2(-205f, 45f), 580f, OnlineSettings.MaximumAddressLength, "https://…", 44, IsAddressCharacter);
        SettingsPanels.RowLabel(host, card, "NameCaption", "NAME", -25f);
        panel.displayName = Field(host, card, NameFieldName, new Vector2(-205f, -25f), 320f, OnlineSettings.MaximumNameLength, "your name", OnlineSettings.MaximumNameLength + 2, IsNameCharacter);
        UiKit.Label(host, "NameRule", card, "3 to 16: letters, digits, space . _ -", 18f, UiKit.Muted, UiKit.Center, new Vector2(250f, 54f), new Vector2(250f, -25f), TextAnchor.MiddleLeft, bold: false);

        panel.state = UiKit.Label(host, StateName, card, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(800f, 32f), new Vector2(0f, -92f), bold: false);
        panel.message = UiKit.Label(host, MessageName, card, "", 22f, UiKit.Red, UiKit.Center, new Vector2(800f, 32f), new Vector2(0f, -132f), bold: false);
        panel.message.RichText = false;
        panel.state.RichText = false;

        UiKit.Button(host, ApplyOnlineName, card, "APPLY", UiKit.Green, UiKit.Center, new Vector2(230f, 62f), new Vector2(-130f, -205f), panel._ApplyOnline, 28f);
        UiKit.Button(host, CloseOnlineName, card, "BACK", UiKit.Plain, UiKit.Center, new Vector2(230f, 62f), new Vector2(130f, -205f), panel._CloseOnline, 28f);
        root.AddComponent(new NavigationScope { FirstSelected = toggle });
        root.SetActive(false);
        return panel;
    }

    /// <summary>A text field whose left edge is at <paramref name="left"/> (x from the card's centre).</summary>
    private static TextField Field(GameHost host, Transform card, string name, Vector2 left, float width, int maxLength, string placeholder, int shown, Func<char, bool> allowed)
    {
        var obj = UiKit.Node(host, name, card, UiKit.Center, new Vector2(width, 50f), new Vector2(left.X + (width / 2f), left.Y));
        obj.AddComponent(new Image { Color = FieldColor, CornerRadius = 10f, RaycastTarget = true });
        var label = UiKit.Label(host, "Label", obj.Transform, "", 22f, UiKit.Ink, UiKit.Center, new Vector2(width - 24f, 50f), Vector2.Zero, TextAnchor.MiddleLeft, bold: false);
        return obj.AddComponent(new TextField { MaxLength = maxLength, Allowed = allowed, Display = label, Placeholder = placeholder, ShownLength = shown });
    }

    /// <summary>What an address may hold: printable ASCII without spaces.</summary>
    public static bool IsAddressCharacter(char c) => c is > ' ' and < '\u007f';

    /// <summary>What a name may hold (the board's own rule checks the rest: length, spaces at the ends).</summary>
    public static bool IsNameCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-';
}
