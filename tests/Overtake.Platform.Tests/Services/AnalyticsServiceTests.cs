using System.Text.Json;
using Overtake.Platform.Analytics;
using Overtake.Platform.GamingServices;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Tests.Services;

public class AnalyticsServiceTests
{
    [Fact]
    public async Task Events_are_recorded_in_memory_and_as_json_lines_only_once_the_services_are_available()
    {
        using var s = new StandIns(withFolder: true);
        var analytics = s.Services.Analytics;
        analytics.LogEvent("MM");

        var status = analytics.CheckAndFixDependenciesAsync();
        s.Seconds(StandIns.Latency);
        Assert.True(status.IsCompletedSuccessfully);
        Assert.Equal(DependencyStatus.Available, await status);
        analytics.LogEvent("GP");
        analytics.LogEvent("CMLS", "LevelIndex", 4);
        analytics.LogEvent("not valid!");

        Assert.Equal(4, analytics.LogCalls);
        Assert.Equal(new[] { "GP", "CMLS" }, analytics.Events.Select(e => e.Name));
        string[] lines = File.ReadAllLines(s.FilePath(AnalyticsService.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2025-03-14T09:26:53Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("GP", first.RootElement.GetProperty("name").GetString());
        Assert.False(first.RootElement.TryGetProperty("parameter", out _));
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("LevelIndex", second.RootElement.GetProperty("parameter").GetString());
        Assert.Equal(4, second.RootElement.GetProperty("value").GetInt64());
        Assert.Single(s.Host.Log.Lines, l => l.Contains("not valid!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_long_session_keeps_only_the_latest_events_in_memory_and_every_one_in_the_file()
    {
        using var s = new StandIns(withFolder: true);
        var analytics = s.Services.Analytics;
        var status = analytics.CheckAndFixDependenciesAsync();
        s.Seconds(StandIns.Latency);
        Assert.Equal(DependencyStatus.Available, await status);
        int sent = AnalyticsService.KeptEvents + 5;
        for (int i = 0; i < sent; i++)
        {
            analytics.LogEvent("LOADING", "Round", i);
        }

        Assert.Equal(AnalyticsService.KeptEvents, analytics.Events.Count);
        Assert.Equal((5L, sent - 1L), (analytics.Events[0].ParameterValue!.Value, analytics.Events[^1].ParameterValue!.Value));
        Assert.Equal(sent, File.ReadAllLines(s.FilePath(AnalyticsService.FileName)).Length);
    }

    [Fact]
    public async Task Unavailable_services_report_so_and_record_nothing()
    {
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        settings.Analytics.Unavailable = true;
        using var s = new StandIns(settings);

        var status = s.Services.Analytics.CheckAndFixDependenciesAsync();
        s.Seconds(StandIns.Latency);
        s.Services.Analytics.LogEvent("MM");

        Assert.True(status.IsCompletedSuccessfully);
        Assert.NotEqual(DependencyStatus.Available, await status);
        Assert.Empty(s.Services.Analytics.Events);
    }

    [Fact]
    public void The_registration_token_reaches_its_handler_but_never_any_text()
    {
        using var s = new StandIns(withFolder: true);
        TokenReceivedEventArgs? received = null;
        PushMessage? message = null;
        s.Services.Push.TokenReceived += (_, e) => received = e;
        s.Services.Push.MessageReceived += (_, e) => message = e.Message;
        s.Services.Push.Deliver(new PushMessage { From = "promo-sender" });

        s.Seconds(StandIns.Latency);

        Assert.NotNull(received);
        Assert.Equal("promo-sender", message?.From);
        Assert.False(string.IsNullOrEmpty(received.Token));
        Assert.DoesNotContain(received.Token, received.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.Contains(received.Token, StringComparison.Ordinal));
    }

    public static TheoryData<string?, LastFetchStatus, long, int> Fetches => new()
    {
        // server file (null: none) -> fetch status, value of "numberOfHits" after activation, warnings logged
        { "{\"numberOfHits\": 5}", LastFetchStatus.Success, 5, 0 },
        { "{\"numberOfHits\": 4294967301}", LastFetchStatus.Success, 4294967301, 0 },
        { "{\"numberOfHits\": \"7\", \"other\": true}", LastFetchStatus.Success, 7, 0 },
        { "{\"numberOfHits\": 2.9}", LastFetchStatus.Success, 2, 0 },
        { null, LastFetchStatus.Failure, 3, 0 },
        { "{\"numberOfHits\": ", LastFetchStatus.Failure, 3, 1 },
        { "[5]", LastFetchStatus.Failure, 3, 1 },
        { "{\"numberOfHits\": {\"v\": 5}}", LastFetchStatus.Failure, 3, 1 },
        { "{\"\\ud800\": 5}", LastFetchStatus.Failure, 3, 1 },
        { "{\"numberOfHits\": \"\\udc00\"}", LastFetchStatus.Failure, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public async Task A_fetch_reads_the_server_file_and_a_failed_one_leaves_the_defaults(string? server, LastFetchStatus status, long hits, int warnings)
    {
        using var s = new StandIns(withFolder: true);
        var config = s.Services.RemoteConfig;
        if (server is not null)
        {
            File.WriteAllText(s.FilePath(RemoteConfig.FileName), server);
        }

        _ = config.SetDefaultsAsync(new Dictionary<string, object> { ["numberOfHits"] = 3 });
        _ = config.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Pending, config.LastFetchStatus);
        s.Seconds(StandIns.Latency);
        Assert.Equal(status, config.LastFetchStatus);
        var activated = config.ActivateAsync();
        s.Seconds(StandIns.Latency);

        Assert.True(activated.IsCompletedSuccessfully);
        Assert.Equal(status == LastFetchStatus.Success, await activated);
        Assert.Equal(hits, config.GetValue("numberOfHits").LongValue);
        Assert.Equal(warnings, s.Host.Log.Lines.Count);
    }

    [Fact]
    public void A_fetch_within_the_cache_expiration_does_not_read_the_server_and_a_forced_failure_fails()
    {
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        using var s = new StandIns(settings, withFolder: true);
        File.WriteAllText(s.FilePath(RemoteConfig.FileName), "{\"numberOfHits\": 5}");
        var config = s.Services.RemoteConfig;

        config.FetchAsync(TimeSpan.FromHours(1));
        s.Seconds(StandIns.Latency);
        config.FetchAsync(TimeSpan.FromHours(1));
        s.Seconds(StandIns.Latency);
        Assert.Equal(1, config.ServerReads);

        config.FetchAsync(TimeSpan.Zero);
        s.Seconds(StandIns.Latency);
        Assert.Equal(2, config.ServerReads);

        settings.RemoteConfig.FailFetch = true;
        config.FetchAsync(TimeSpan.Zero);
        s.Seconds(StandIns.Latency);
        Assert.Equal(LastFetchStatus.Failure, config.LastFetchStatus);
    }

    [Theory]
    [InlineData(false, ServicesInitializationState.Initialized)]
    [InlineData(true, ServicesInitializationState.Uninitialized)]
    public void The_gaming_services_core_starts_in_its_environment_or_fails_when_unavailable(bool unavailable, ServicesInitializationState state)
    {
        var settings = ServiceSettings.WithFixedLatency(StandIns.Latency);
        settings.GamingServices.Unavailable = unavailable;
        using var s = new StandIns(settings);
        var core = s.Services.GamingServices;

        var task = core.InitializeAsync(new InitializationOptions().SetEnvironmentName("production"));
        Assert.Same(task, core.InitializeAsync(new InitializationOptions()));
        s.Seconds(StandIns.Latency);

        Assert.Equal(state, core.State);
        Assert.Equal(unavailable, task.IsFaulted);
        Assert.Equal(unavailable ? null : "production", core.EnvironmentName);
        Assert.Throws<ArgumentException>(() => new InitializationOptions().SetEnvironmentName("Prod uction"));
    }

    [Fact]
    public void Continuations_on_the_main_thread_run_at_a_frame_after_the_task_ends()
    {
        using var s = new StandIns();
        var ran = new List<DependencyStatus>();
        var done = s.Services.Analytics.CheckAndFixDependenciesAsync()
            .ContinueWithOnMainThread(s.Host.Dispatcher, t => ran.Add(t.Result));

        s.Seconds(StandIns.Latency);
        Assert.Empty(ran);
        s.Frame();

        Assert.Equal(new[] { DependencyStatus.Available }, ran);
        Assert.True(done.IsCompletedSuccessfully);
    }
}
