namespace Overtake.Platform.Ads;

/// <summary>The kinds of advertisement the stand-in networks serve.</summary>
public enum AdFormat
{
    AppOpen,
    Banner,
    Interstitial,
    Rewarded,
    RewardedVideo,
}

public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    NotInitialized = 4,
    AlreadyShown = 5,
    AdDestroyed = 6,
    AnotherAdShowing = 7,
    NotReady = 8,
}

/// <summary>Why a load or a show did not happen.</summary>
public class AdError(AdErrorCode code, string message)
{
    public AdErrorCode Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Why a load did not bring an advertisement.</summary>
public sealed class LoadAdError(AdErrorCode code, string message) : AdError(code, message);

/// <summary>A request for an advertisement; the default one has no targeting.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>What the primary network reports when its initialisation completes.</summary>
public sealed class InitializationStatus(bool ready, string description)
{
    public bool Ready { get; } = ready;

    public string Description { get; } = description;
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    Precise,
}

/// <summary>What an impression earned, in millionths of the currency. Test advertisements earn nothing.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, AdValuePrecision Precision);

/// <summary>What a rewarded advertisement grants when watched to its end.</summary>
public sealed record Reward(string Type, double Amount);

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner size. The anchored adaptive size takes the full width and picks its own height.</summary>
public readonly record struct AdSize(int Width, int Height, bool Adaptive)
{
    /// <summary>A width that means "the whole screen".</summary>
    public const int FullWidth = -1;

    public static AdSize Banner => new(320, 50, false);

    /// <summary>The anchored adaptive banner size for the current screen orientation at <paramref name="width"/>.</summary>
    public static AdSize AnchoredAdaptive(int width) => new(width, 0, true);
}

/// <summary>One load the primary network was asked for (kept for tests and diagnostics).</summary>
public readonly record struct AdLoadRecord(AdFormat Format, string AdUnitId);
