/*
 * Simulates a video advertising network that is started once, then asked to load a placement by
 * name, then to show it. Requests return at once and their results come back through listener
 * objects, called from callbacks queued on the shared timing object. A start must have succeeded
 * before a load is asked for, and a load must have filled before a show is accepted. The set of
 * loaded placements links the two: a filled load adds the name, and a show that reaches the screen
 * uses it up. Settings decide whether the network is reachable, fills or fails.
 */
using Overtake.Platform.Settings;

namespace Overtake.Platform.Ads;

public enum SecondaryInitializationError
{
    InternalError,
    InvalidArgument,
    AdBlockerDetected,
}

public enum SecondaryLoadError
{
    Initialize,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

public enum SecondaryShowError
{
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    InternalError,
}

public enum ShowCompletionState
{
    Completed,
    Skipped,
}

public interface ISecondaryInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(SecondaryInitializationError error, string message);
}

public interface ISecondaryLoadListener
{
    void OnAdLoaded(string placementId);

    void OnFailedToLoad(string placementId, SecondaryLoadError error, string message);
}

/// <summary>
/// An accepted show leads to a start call, then a completion call when the video closes; a refused
/// one leads only to the failure call.
/// </summary>
public interface ISecondaryShowListener
{
    void OnShowFailure(string placementId, SecondaryShowError error, string message);

    void OnShowStart(string placementId);

    void OnShowClick(string placementId);

    /// <summary>
    /// Also called when the video was skipped, so check the state before granting a reward.
    /// </summary>
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>
/// Stand-in for the secondary advertising network: placements of skippable reward videos, reached through
/// listener objects. A game identifier is seven decimal digits. Every listener call arrives later, on the frame thread.
/// </summary>
public sealed class SecondaryAdNetwork
{
    public const string DisplayName = "Secondary network";

    private readonly ServiceTiming _timing;
    private readonly AdPresenter _presenter;
    // Room for a few placements up front: the first video's arrival grows nothing.
    private readonly HashSet<string> _loaded = new(4, StringComparer.Ordinal);
    /// <summary>
    /// True from an accepted start until its answer runs, which keeps a second start from being
    /// queued meanwhile.
    /// </summary>
    private bool _initialising;

    internal SecondaryAdNetwork(ServiceTiming timing, AdPresenter presenter)
    {
        _timing = timing;
        _presenter = presenter;
    }

    private SecondaryAdSettings Settings => _timing.Settings.SecondaryAds;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Stays null until a start succeeds; a failed start leaves it and the test mode untouched.
    /// </summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>
    /// Counts refused shows too.
    /// </summary>
    public int ShowCalls { get; private set; }

    public bool IsLoaded(string placementId) => _loaded.Contains(placementId);

    /// <summary>
    /// The length pattern also rejects null, so the digit check never sees it. "1234567" passes;
    /// "123456" and "12345a7" do not.
    /// </summary>
    public static bool IsWellFormedGameId(string? gameId) => gameId is { Length: 7 } && gameId.All(char.IsAsciiDigit);

    /// <summary>
    /// Only the listener of the call that began the start is answered; one passed while a start is
    /// pending or done gets no call.
    /// </summary>
    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IsInitialized || _initialising)
        {
            // Already started: the answer is the one that is coming (or came).
            return;
        }

        _initialising = true;
        _timing.Later(() =>
        {
            // Cleared before the checks, so a failed start can be tried again; after a success
            // IsInitialized blocks repeats instead.
            _initialising = false;
            if (!IsWellFormedGameId(gameId))
            {
                listener.OnInitializationFailed(SecondaryInitializationError.InvalidArgument, $"'{gameId}' is not a game identifier of seven digits.");
                return;
            }

            if (Settings.Unavailable)
            {
                listener.OnInitializationFailed(SecondaryInitializationError.InternalError, "The network could not be reached.");
                return;
            }

            // State is set before the listener is called, so it can ask for a load straight from
            // its completion method.
            IsInitialized = true;
            GameId = gameId;
            TestMode = testMode;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, ISecondaryLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        // Captured at the request: a load asked for before the start completes fails, even if the
        // start has finished by the time the answer runs.
        bool initialised = IsInitialized;
        _timing.Later(() =>
        {
            // Read when the answer runs, not when the load was asked for. The first matching check
            // wins, so FailLoad hides a missing fill.
            var s = Settings.RewardedVideo;
            if (!initialised)
            {
                listener.OnFailedToLoad(placementId, SecondaryLoadError.Initialize, "The network has not been initialised.");
            }
            else if (placementId.Length == 0)
            {
                listener.OnFailedToLoad(placementId, SecondaryLoadError.InvalidArgument, "No placement was named.");
            }
            else if (s.FailLoad)
            {
                listener.OnFailedToLoad(placementId, SecondaryLoadError.InternalError, "The load failed.");
            }
            else if (!s.Fill)
            {
                listener.OnFailedToLoad(placementId, SecondaryLoadError.NoFill, "No video to show.");
            }
            else
            {
                // A set holds each name once, so loading a placement twice still gives one show.
                _loaded.Add(placementId);
                listener.OnAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, ISecondaryShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        // The outcome is decided during this call; only its report waits for the next frame. A
        // FailShow refusal leaves the placement loaded.
        ShowCalls++;
        (SecondaryShowError Error, string Message)? refusal =
            !IsInitialized ? (SecondaryShowError.NotInitialized, "The network has not been initialised.")
            : !_loaded.Contains(placementId) ? (SecondaryShowError.NotReady, $"Placement '{placementId}' has no video loaded.")
            : Settings.RewardedVideo.FailShow ? (SecondaryShowError.VideoPlayerError, "The video failed to play.")
            : null;

        if (refusal is null)
        {
            // A placement's video plays once; the next show needs a new load.
            _loaded.Remove(placementId);
            bool presented = _presenter.TryPresent(new Presentation
            {
                Network = DisplayName,
                Format = AdFormat.RewardedVideo,
                Rewarded = true,
                Skippable = true,
                Clicked = () => _timing.NextFrame(() => listener.OnShowClick(placementId)),
                Closed = skipped => _timing.NextFrame(() =>
                    listener.OnShowComplete(placementId, skipped ? ShowCompletionState.Skipped : ShowCompletionState.Completed)),
            });
            if (presented)
            {
                _timing.NextFrame(() => listener.OnShowStart(placementId));
                return;
            }

            // The video did not play, so the placement is put back and can be shown later without
            // a new load.
            _loaded.Add(placementId);
            refusal = (SecondaryShowError.AlreadyShowing, "Another advertisement is on screen.");
        }

        // Never null here, because a presented video has already returned.
        var (error, message) = refusal.Value;
        _timing.NextFrame(() => listener.OnShowFailure(placementId, error, message));
    }
}
