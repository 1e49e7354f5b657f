using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Platform.Ads;

/// <summary>One full-screen advertisement to put up: who shows it, what kind, and whom to tell.</summary>
internal sealed class Presentation
{
    public required string Network { get; init; }

    public required AdFormat Format { get; init; }

    /// <summary>Shows the "Reward earned" moment when the countdown ends.</summary>
    public bool Rewarded { get; init; }

    /// <summary>Offers a "Skip" control while the countdown runs.</summary>
    public bool Skippable { get; init; }

    /// <summary>Called at the reward moment (on the frame thread).</summary>
    public Action? RewardEarned { get; init; }

    /// <summary>Called when the player presses the advertisement's "Learn more" control.</summary>
    public Action? Clicked { get; init; }

    /// <summary>Called when the advertisement goes away; the argument says whether it was skipped.</summary>
    public required Action<bool> Closed { get; init; }
}

/// <summary>
/// Puts the stand-in networks' advertisements on screen with the engine's own interface: a full-screen
/// overlay above everything for app-open, interstitial and rewarded formats (one at a time), and banner
/// strips. Game input is blocked while a full-screen advertisement is up. Headless, the same objects exist:
/// tests press <see cref="CloseButtonName"/> or <see cref="SkipButtonName"/> with the host's named clicks.
/// </summary>
public sealed class AdPresenter
{
    public const string OverlayName = "TestAdOverlay";
    public const string CloseButtonName = "AdCloseButton";
    public const string SkipButtonName = "AdSkipButton";
    public const string LearnMoreButtonName = "AdLearnMoreButton";
    public const string BannerName = "TestAdBanner";
    public const string TitleText = "TEST ADVERTISEMENT";
    public const string RewardText = "Reward earned";
    public const int OverlaySortOrder = 30000;
    public const int BannerSortOrder = 29000;

    /// <summary>Real seconds the "Reward earned" moment stays before the close control works.</summary>
    public const float RewardMomentSeconds = 1f;

    /// <summary>The banner strip's caption; only the primary network serves banners.</summary>
    public const string BannerText = "TEST BANNER - " + PrimaryAdNetwork.DisplayName;

    private readonly GameHost _host;
    private readonly double _adSeconds;
    private AdOverlayView? _view;
    private Presentation? _current;
    private BannerStrip? _spareBanner;

    internal AdPresenter(GameHost host, double adSeconds)
    {
        _host = host;
        _adSeconds = adSeconds;

        // Built now, hidden: a banner that loads in the middle of play must not build interface on that frame.
        _spareBanner = BuildBanner();
    }

    public bool IsShowing => _current is not null;

    public AdFormat? CurrentFormat => _current?.Format;

    public string? CurrentNetwork => _current?.Network;

    /// <summary>Full-screen advertisements put up so far.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The close control of the advertisement on screen works.</summary>
    public bool CloseEnabled => _view is { IsAlive: true } v && IsShowing && v.CloseEnabled;

    /// <summary>Test hook: ends the countdown (and the reward moment) at once, so the close control works.</summary>
    public void FinishCountdown()
    {
        if (IsShowing && _view is { IsAlive: true } v)
        {
            v.FinishCountdown();
        }
    }

    /// <summary>Puts the advertisement up, or returns false when another one is on screen.</summary>
    internal bool TryPresent(Presentation presentation)
    {
        if (_current is not null && _view is { IsAlive: true })
        {
            return false;
        }

        if (_view is not { IsAlive: true })
        {
            // Nothing in the game destroys it; if something did, the advertisement it showed is gone too.
            _current = null;
            _view = BuildOverlay();
        }

        _current = presentation;
        ShownCount++;
        _host.Freeze(_view.SceneObject);
        _view.Begin(presentation, _adSeconds);
        return true;
    }

    internal void End(bool skipped)
    {
        if (_current is not { } p)
        {
            return;
        }

        _current = null;
        if (_view is { IsAlive: true } v)
        {
            _host.Thaw(v.SceneObject);
            v.SceneObject.SetActive(false);
        }

        p.Closed(skipped);
    }

    private void Clicked() => _current?.Clicked?.Invoke();

    internal void RewardMoment()
    {
        _current?.RewardEarned?.Invoke();
    }

    private AdOverlayView BuildOverlay()
    {
        using (_host.Construct())
        {
            var root = _host.CreateObject(OverlayName);
            root.MarkLivesAcrossLoads();
            root.AddComponent(new Canvas { SortOrder = OverlaySortOrder });

            var background = Child(root, "AdBackground");
            background.AddComponent<RectTransform>().Stretch();
            // Opaque and a pointer target: nothing of the game can be seen or pressed through it.
            background.AddComponent(new Image { Color = new Color(0.07f, 0.08f, 0.12f), RaycastTarget = true });

            var title = Label(root, "AdTitle", TitleText, 72f, new Vector2(0.5f, 0.62f), new Vector2(1100, 110));
            title.Bold = true;
            var source = Label(root, "AdSource", "", 34f, new Vector2(0.5f, 0.5f), new Vector2(1100, 60));
            var status = Label(root, "AdStatus", "", 40f, new Vector2(0.5f, 0.38f), new Vector2(1100, 70));

            var close = ButtonObject(root, CloseButtonName, "Close", new Vector2(1, 1), new Vector2(-24, -24));
            var skip = ButtonObject(root, SkipButtonName, "Skip", new Vector2(1, 0), new Vector2(-24, 24));
            var learnMore = ButtonObject(root, LearnMoreButtonName, "Learn more", new Vector2(0.5f, 0.22f), Vector2.Zero);

            var view = root.AddComponent(new AdOverlayView(this, source, status, close, skip));
            // The arrow keys and the pad's d-pad reach Close, Skip and Learn more; Close first once it may be pressed.
            root.AddComponent(new NavigationScope { FirstSelected = close.SceneObject });
            close.OnClick.AddListener(view.PressClose);
            skip.OnClick.AddListener(view.PressSkip);
            learnMore.OnClick.AddListener(Clicked);
            root.SetActive(false);
            return view;
        }
    }

    /// <summary>A hidden strip for a banner that has loaded: the one built up front, else a new one.</summary>
    internal BannerStrip TakeBanner(AdSize size, AdPosition position)
    {
        var strip = _spareBanner is { IsAlive: true } spare ? spare : BuildBanner();
        _spareBanner = null;
        strip.Configure(size, position);
        return strip;
    }

    private BannerStrip BuildBanner()
    {
        using (_host.Construct())
        {
            var root = _host.CreateObject(BannerName);
            root.MarkLivesAcrossLoads();
            var canvas = root.AddComponent(new Canvas { SortOrder = BannerSortOrder });
            var strip = Child(root, "BannerStrip");
            var rect = strip.AddComponent<RectTransform>();
            // A test banner takes no clicks: it must not swallow presses meant for the game's buttons.
            strip.AddComponent(new Image { Color = new Color(0.95f, 0.83f, 0.2f), RaycastTarget = false });
            var label = Child(strip, "BannerLabel");
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent(new Text { Value = BannerText, FontSize = 26f, Color = Color.Black, Bold = true });
            root.SetActive(false);
            return new BannerStrip(root, canvas, rect);
        }
    }

    private SceneObject Child(SceneObject parent, string name) => _host.CreateObject(name, parent.Transform);

    private Text Label(SceneObject parent, string name, string value, float size, Vector2 anchor, Vector2 box)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectTransform>().Place(anchor, box, pivot: new Vector2(0.5f, 0.5f));
        return obj.AddComponent(new Text { Value = value, FontSize = size, Color = Color.White });
    }

    private Button ButtonObject(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 offset)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectTransform>().Place(anchor, new Vector2(caption.Length > 5 ? 240 : 180, 70), offset);
        var image = obj.AddComponent(new Image { Color = new Color(0.85f, 0.85f, 0.9f), CornerRadius = 10f });
        var button = obj.AddComponent(new Button { TargetGraphic = image });
        var text = Child(obj, name + "Label");
        text.AddComponent<RectTransform>().Stretch();
        text.AddComponent(new Text { Value = caption, FontSize = 32f, Color = Color.Black, Bold = true });
        return button;
    }
}

/// <summary>The full-screen overlay's clock: countdown in real seconds, reward moment, then the close control.</summary>
internal sealed class AdOverlayView : Behaviour
{
    private readonly AdPresenter _presenter;
    private readonly Text _source;
    private readonly Text _status;
    private readonly Button _close;
    private readonly Button _skip;
    private Phase _phase = Phase.Idle;
    private bool _rewarded;
    private double _countdownEnd;
    private double _momentEnd;
    private int _shownSeconds = -1;

    private enum Phase
    {
        Idle,
        Countdown,
        RewardMoment,
        Closable,
    }

    public AdOverlayView(AdPresenter presenter, Text source, Text status, Button close, Button skip)
    {
        _presenter = presenter;
        _source = source;
        _status = status;
        _close = close;
        _skip = skip;
    }

    public bool CloseEnabled => _phase == Phase.Closable;

    public void Begin(Presentation p, double adSeconds)
    {
        _rewarded = p.Rewarded;
        _source.Value = $"{p.Network} - {FormatName(p.Format)}";
        _countdownEnd = Host.Time.DeviceTime + adSeconds;
        _phase = Phase.Countdown;
        _shownSeconds = -1;
        _close.Interactable = false;
        _skip.SceneObject.SetActive(p.Skippable);
        SceneObject.SetActive(true);
        Tick();
    }

    public void FinishCountdown()
    {
        if (_phase == Phase.Countdown)
        {
            EndCountdown();
        }

        if (_phase == Phase.RewardMoment)
        {
            MakeClosable();
        }
    }

    public void PressClose()
    {
        if (_phase == Phase.Closable)
        {
            _phase = Phase.Idle;
            _presenter.End(skipped: false);
        }
    }

    public void PressSkip()
    {
        if (_phase == Phase.Countdown)
        {
            _phase = Phase.Idle;
            _presenter.End(skipped: true);
        }
    }

    protected override void Update()
    {
        Tick();

        // Back keys (Esc, Backspace, the pad's B and Start) close it once its close control may be pressed.
        if (_phase == Phase.Closable && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)))
        {
            PressClose();
        }
    }

    private void Tick()
    {
        // The advertisement's own clock: it runs while the game is frozen under it.
        double now = Host.Time.DeviceTime;
        switch (_phase)
        {
            case Phase.Countdown:
                if (now + 1e-6 >= _countdownEnd)
                {
                    EndCountdown();
                }
                else
                {
                    int seconds = (int)Math.Ceiling(_countdownEnd - now - 1e-6);
                    if (seconds != _shownSeconds)
                    {
                        // Only when the number changes: one short string a second.
                        _shownSeconds = seconds;
                        _status.Value = $"Close in {seconds}";
                    }
                }

                break;
            case Phase.RewardMoment:
                if (now + 1e-6 >= _momentEnd)
                {
                    MakeClosable();
                }

                break;
        }
    }

    private void EndCountdown()
    {
        _skip.SceneObject.SetActive(false);
        if (_rewarded)
        {
            _phase = Phase.RewardMoment;
            _momentEnd = Host.Time.DeviceTime + AdPresenter.RewardMomentSeconds;
            _status.Value = AdPresenter.RewardText;
            _presenter.RewardMoment();
        }
        else
        {
            MakeClosable();
        }
    }

    private void MakeClosable()
    {
        _phase = Phase.Closable;
        _close.Interactable = true;
        if (!_rewarded)
        {
            _status.Value = "You can close the advertisement";
        }
    }

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.AppOpen => "App open",
        AdFormat.Banner => "Banner",
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        _ => "Rewarded video",
    };
}

/// <summary>A banner's strip at the top or bottom of the screen, on its own canvas.</summary>
internal sealed class BannerStrip
{
    private readonly SceneObject _root;
    private readonly Canvas _canvas;
    private readonly RectTransform _rect;
    private AdSize _size = AdSize.Banner;
    private AdPosition _position = AdPosition.Bottom;

    public BannerStrip(SceneObject root, Canvas canvas, RectTransform rect)
    {
        _root = root;
        _canvas = canvas;
        _rect = rect;
    }

    public bool IsAlive => _root.IsAlive;

    public bool Visible => _root.IsAlive && _root.ActiveSelf;

    /// <summary>The strip's height in canvas units.</summary>
    public float Height { get; private set; }

    public void Configure(AdSize size, AdPosition position)
    {
        _size = size;
        _position = position;
        Layout();
    }

    public void Layout()
    {
        var area = _canvas.CanvasArea;
        // Adaptive: a height that suits the screen, as phone banners pick theirs (50 to 90 units).
        Height = _size.Adaptive ? Math.Clamp(MathF.Round(area.Height * 0.08f), 50f, 90f) : Math.Max(1, _size.Height);
        bool full = _size.Width == AdSize.FullWidth || _size.Width <= 0;
        float y = _position == AdPosition.Bottom ? 0f : 1f;
        if (full)
        {
            _rect.AnchorMin = new Vector2(0f, y);
            _rect.AnchorMax = new Vector2(1f, y);
            _rect.Pivot = new Vector2(0.5f, y);
            _rect.SizeDelta = new Vector2(0f, Height);
            _rect.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            _rect.Place(new Vector2(0.5f, y), new Vector2(_size.Width, Height));
        }
    }

    public void SetVisible(bool visible)
    {
        if (!_root.IsAlive)
        {
            return;
        }

        if (visible)
        {
            Layout();
        }

        _root.SetActive(visible);
    }

    public void Destroy()
    {
        if (_root.IsAlive)
        {
            _root.Host.Destroy(_root);
        }
    }
}
