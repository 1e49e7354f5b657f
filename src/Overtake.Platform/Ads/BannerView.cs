namespace Overtake.Platform.Ads;

/// <summary>
/// A banner of the primary network: a strip on its own canvas at the top or bottom of the screen. Like a phone
/// banner it appears as soon as it has loaded unless it was hidden; show and hide switch it afterwards.
/// </summary>
public sealed class BannerView
{
    private readonly PrimaryAdNetwork _network;
    private BannerStrip? _strip;
    private bool _wanted = true;

    internal BannerView(PrimaryAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsLoaded { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>On screen now.</summary>
    public bool IsVisible => _strip is { Visible: true };

    /// <summary>The strip's height in canvas units once loaded (0 before).</summary>
    public float Height => _strip?.Height ?? 0f;

    public int ShowCalls { get; private set; }

    public int HideCalls { get; private set; }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        _network.NoteLoad(AdFormat.Banner, AdUnitId);
        bool initialised = _network.IsInitialized;
        bool wellFormed = PrimaryAdNetwork.IsWellFormedAdUnit(AdUnitId);
        _network.Timing.Later(() =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (_network.LoadOutcome(initialised, wellFormed, AdUnitId, _network.FormatSettings(AdFormat.Banner)) is { } error)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }

            IsLoaded = true;
            _strip ??= _network.Presenter.TakeBanner(Size, Position);
            _strip.SetVisible(_wanted);
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        ShowCalls++;
        _wanted = true;
        _strip?.SetVisible(!IsDestroyed);
    }

    public void Hide()
    {
        HideCalls++;
        _wanted = false;
        _strip?.SetVisible(false);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _strip?.Destroy();
        _strip = null;
    }
}
