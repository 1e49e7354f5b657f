/*
 * Exercises the secondary ad network from initialisation through load to show, on a headless host
 * whose frames the tests run by hand. A test sets up faults in the settings, makes a call, runs
 * enough frames for the answer to fall due and then reads what the listener wrote down. The order
 * matters: Ready initialises the network first, a load comes next, and a show needs a loaded
 * placement. The listener turns callbacks into short strings, so a single comparison covers the
 * callback, its placement and its error or state.
 */
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Tests.Services;

public class SecondaryAdNetworkTests
{
    private const string Placement = "rewardedVideo";

    /// <summary>
    /// A null expectation means success. "123456" fails for having six characters and "12345a7" for
    /// its letter although it has seven; the last row has a good identifier but an unavailable
    /// network, so it gets InternalError instead.
    /// </summary>
    [Theory]
    [InlineData("1234567", false, null)]
    [InlineData("123456", false, SecondaryInitializationError.InvalidArgument)]
    [InlineData("12345a7", false, SecondaryInitializationError.InvalidArgument)]
    [InlineData("1234567", true, SecondaryInitializationError.InternalError)]
    public void Initialisation_needs_a_seven_digit_game_identifier_and_a_reachable_network(string gameId, bool unavailable, SecondaryInitializationError? expected)
    {
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        settings.SecondaryAds.Unavailable = unavailable;
        using var s = new StandIns(settings);
        var listener = new Listener();

        s.Services.SecondaryAds.Initialize(gameId, true, listener);
        // The latency of 0.5 s is ten frames of 0.05 s, just enough for the answer to arrive.
        s.Seconds(StandIns.Latency);

        // Assert.Single also fails on a second callback, so a run that reported both success and
        // failure would not pass.
        Assert.Equal(expected is null ? "init complete" : $"init failed {expected}", Assert.Single(listener.Journal));
        Assert.Equal(expected is null, s.Services.SecondaryAds.IsInitialized);
    }

    [Theory]
    [InlineData(false, false, "loaded rewardedVideo")]
    [InlineData(true, false, "load failed rewardedVideo NoFill")]
    [InlineData(false, true, "load failed rewardedVideo InternalError")]
    public void A_load_answers_with_the_placement_or_the_error_of_its_fault(bool unfilled, bool failing, string expected)
    {
        // The two faults are set before the services are built, and a row sets one of them at
        // most, so no order of precedence between them is tested.
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        settings.SecondaryAds.RewardedVideo.Fill = !unfilled;
        settings.SecondaryAds.RewardedVideo.FailLoad = failing;
        using var s = new StandIns(settings);
        var listener = Ready(s);

        s.Services.SecondaryAds.Load(Placement, listener);
        s.Seconds(StandIns.Latency);

        // The last entry is read because Ready has already put "init complete" at the front of the
        // same journal.
        Assert.Equal(expected, listener.Journal[^1]);
    }

    [Theory]
    [InlineData(false, "complete rewardedVideo Completed")]
    [InlineData(true, "complete rewardedVideo Skipped")]
    public void A_video_reports_completed_at_its_close_or_skipped_at_its_skip(bool skip, string expected)
    {
        using var s = new StandIns();
        var listener = Ready(s);
        s.Services.SecondaryAds.Load(Placement, listener);
        s.Seconds(StandIns.Latency);

        s.Services.SecondaryAds.Show(Placement, listener);
        s.Frame();
        // One frame is enough for a show to start; it does not wait for the load latency.
        Assert.Equal("start rewardedVideo", listener.Journal[^1]);
        Assert.True(s.Host.Frozen);
        // Starting the show uses up the loaded video, so another show would need another load.
        Assert.False(s.Services.SecondaryAds.IsLoaded(Placement));

        if (skip)
        {
            // One second in, the video is still running and the skip control can be clicked.
            s.Seconds(1);
            Assert.True(s.Host.Ui.ClickNamed(AdPresenter.SkipButtonName));
        }
        else
        {
            // This comes to 101 frames, which carries the video past its end.
            s.Seconds(5.05);
            // The skip control is gone once the video has run; the reward moment comes first.
            Assert.False(s.Host.Ui.ClickNamed(AdPresenter.SkipButtonName));
            s.Seconds(AdPresenter.RewardMomentSeconds);
            Assert.True(s.Host.Ui.ClickNamed(AdPresenter.CloseButtonName));
        }

        // The click is followed by a frame before the journal is read, which gives the completion
        // callback and the unfreezing of the host time to happen.
        s.Frame();
        Assert.Equal(expected, listener.Journal[^1]);
        Assert.False(s.Host.Frozen);
    }

    [Fact]
    public void A_show_without_a_loaded_video_or_with_a_failing_player_reports_a_show_failure()
    {
        // The settings object stays in reach because the test changes it after the services were
        // built from it.
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        using var s = new StandIns(settings);
        var listener = Ready(s);

        // Nothing has been loaded yet, so this show has to fail with NotReady.
        s.Services.SecondaryAds.Show(Placement, listener);
        s.Frame();
        Assert.Equal("show failed rewardedVideo NotReady", listener.Journal[^1]);

        s.Services.SecondaryAds.Load(Placement, listener);
        s.Seconds(StandIns.Latency);
        // The fault is switched on after the load has succeeded, so the failure can come only from
        // the show, and the services must read the setting at that moment.
        settings.SecondaryAds.RewardedVideo.FailShow = true;
        s.Services.SecondaryAds.Show(Placement, listener);
        s.Frame();

        Assert.Equal("show failed rewardedVideo VideoPlayerError", listener.Journal[^1]);
        // A failed show does not use up the video, unlike one that starts, and it must leave no ad
        // on screen.
        Assert.True(s.Services.SecondaryAds.IsLoaded(Placement));
        Assert.False(s.Services.Presenter.IsShowing);
    }

    /// <summary>
    /// Returns a listener whose journal already holds the initialisation answer, with the latency
    /// run out, so a caller can load at once.
    /// </summary>
    private static Listener Ready(StandIns s)
    {
        var listener = new Listener();
        s.Services.SecondaryAds.Initialize("1234567", true, listener);
        s.Seconds(StandIns.Latency);
        return listener;
    }

    /// <summary>
    /// One object serves the three listener roles, which keeps the callbacks of a whole sequence in
    /// one journal in the order they arrived. The message texts are left out of the entries, so
    /// their wording can change freely.
    /// </summary>
    private sealed class Listener : ISecondaryInitializationListener, ISecondaryLoadListener, ISecondaryShowListener
    {
        public List<string> Journal { get; } = new();

        public void OnInitializationComplete() => Journal.Add("init complete");

        public void OnInitializationFailed(SecondaryInitializationError error, string message) => Journal.Add($"init failed {error}");

        public void OnAdLoaded(string placementId) => Journal.Add($"loaded {placementId}");

        public void OnFailedToLoad(string placementId, SecondaryLoadError error, string message) => Journal.Add($"load failed {placementId} {error}");

        public void OnShowFailure(string placementId, SecondaryShowError error, string message) => Journal.Add($"show failed {placementId} {error}");

        public void OnShowStart(string placementId) => Journal.Add($"start {placementId}");

        public void OnShowClick(string placementId) => Journal.Add($"click {placementId}");

        public void OnShowComplete(string placementId, ShowCompletionState state) => Journal.Add($"complete {placementId} {state}");
    }
}
