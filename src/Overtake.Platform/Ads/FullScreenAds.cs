namespace Overtake.Platform.Ads;

/// <summary>
/// A loaded full-screen advertisement of the primary network. It can be shown once; afterwards (or once
/// destroyed) it reports that it cannot be shown and a further show fails. Every event arrives later, on
/// the frame thread.
/// </summary>
public abstract class FullScreenAd
{
    private readonly PrimaryAdNetwork _network;

    private protected FullScreenAd(PrimaryAdNetwork network, AdFormat format, string adUnitId)
    {
        _network = network;
        Format = format;
        AdUnitId = adUnitId;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>A show was asked for (whatever came of it).</summary>
    public bool WasShown { get; private set; }

    /// <summary>How many times a show was asked for.</summary>
    public int ShowCalls { get; private set; }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !IsDestroyed && !WasShown;

    /// <summary>Releases the advertisement; it raises no more events.</summary>
    public void Destroy() => IsDestroyed = true;

    private protected void ShowCore(Action<Reward>? rewardEarned)
    {
        ShowCalls++;
        _network.NoteShow(Format);
        var timing = _network.Timing;
        AdError? refusal = IsDestroyed ? new AdError(AdErrorCode.AdDestroyed, "The advertisement was destroyed.")
            : WasShown ? new AdError(AdErrorCode.AlreadyShown, "The advertisement has already been shown.")
            : _network.FormatSettings(Format).FailShow ? new AdError(AdErrorCode.InternalError, "The advertisement failed to show.")
            : null;
        WasShown = true;
        if (refusal is null && !_network.Presenter.TryPresent(new Presentation
        {
            Network = PrimaryAdNetwork.DisplayName,
            Format = Format,
            Rewarded = rewardEarned is not null,
            RewardEarned = rewardEarned is null ? null : () => timing.NextFrame(() => Raise(() => rewardEarned(PrimaryAdNetwork.TestReward))),
            Clicked = () => timing.NextFrame(() => Raise(() => OnAdClicked?.Invoke())),
            Closed = _ => timing.NextFrame(() => Raise(() => OnAdFullScreenContentClosed?.Invoke())),
        }))
        {
            refusal = new AdError(AdErrorCode.AnotherAdShowing, "Another advertisement is on screen.");
        }

        if (refusal is not null)
        {
            timing.NextFrame(() => Raise(() => OnAdFullScreenContentFailed?.Invoke(refusal)));
            return;
        }

        timing.NextFrame(() => Raise(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(0, "USD", AdValuePrecision.Precise));
        }));
    }

    private void Raise(Action raise)
    {
        if (!IsDestroyed)
        {
            raise();
        }
    }
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(PrimaryAdNetwork network, string adUnitId)
        : base(network, AdFormat.AppOpen, adUnitId)
    {
    }

    public void Show() => ShowCore(null);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(PrimaryAdNetwork network, string adUnitId)
        : base(network, AdFormat.Interstitial, adUnitId)
    {
    }

    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(PrimaryAdNetwork network, string adUnitId)
        : base(network, AdFormat.Rewarded, adUnitId)
    {
    }

    /// <summary>Shows the advertisement; <paramref name="onUserEarnedReward"/> is called when it has been watched.</summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowCore(onUserEarnedReward);
    }
}
