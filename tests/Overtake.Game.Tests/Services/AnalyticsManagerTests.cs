/*
 * Tests the analytics manager and the services started beside it: event logging, remote
 * configuration, push messages and the gaming services. Each test builds a ServiceWorld, brings it
 * to Ready and lets further simulated seconds pass where an answer arrives later. Results are read
 * from the platform services, the host's store and the host's log.
 */
using Overtake.Game.Services;
using Overtake.Platform.Analytics;
using Overtake.Platform.GamingServices;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Services;

public class AnalyticsManagerTests
{
    [Fact]
    public void Events_before_initialisation_are_dropped_and_after_it_follow_login_and_app_open()
    {
        using var w = new ServiceWorld();
        // One frame runs the manager without completing its initialisation, so the two events
        // below must be dropped and not kept for later.
        w.Frame();
        w.Analytics.SendCustomEvent("MM");
        w.Analytics.SendCustomEventWithParam("CMLS", "LevelIndex", 1);
        Assert.Equal(0, w.Platform.Analytics.LogCalls);

        w.Ready();
        w.Analytics.SendCustomEvent("MM");
        w.Analytics.SendCustomEventWithParam("CMLS", "LevelIndex", 4);

        Assert.True(w.Analytics.OrvaneInitialized);
        Assert.Equal(DependencyStatus.Available, w.Analytics.DependencyStatus);
        // The order matters: login and app_open are logged by initialisation itself, ahead of the
        // game's events. The early CMLS event carried 1 and the later one 4, so a replayed early
        // event would be noticed. The integer parameter arrives as a 64-bit value.
        Assert.Equal(
            new[] { ("login", (string?)null, (long?)null), ("app_open", null, null), ("MM", null, null), ("CMLS", "LevelIndex", 4L) },
            w.Platform.Analytics.Events.Select(e => (e.Name, e.ParameterName, e.ParameterValue)));
        Assert.Equal(TimeSpan.FromMinutes(30), w.Platform.Analytics.SessionTimeout);
    }

    [Fact]
    public void Initialisation_registers_the_four_remote_defaults()
    {
        using var w = new ServiceWorld().Ready();
        w.Seconds(ServiceWorld.Latency);
        var config = w.Platform.RemoteConfig;

        Assert.Equal("default local string", config.GetValue("config_test_string").StringValue);
        Assert.Equal(1, config.GetValue("config_test_int").LongValue);
        Assert.Equal(1.0, config.GetValue("config_test_float").DoubleValue);
        Assert.False(config.GetValue("config_test_bool").BooleanValue);
        // The source is checked along with the value, which shows that false comes from a
        // registered default.
        Assert.Equal(ConfigValueSource.DefaultValue, config.GetValue("config_test_bool").Source);
    }

    /// <summary>
    /// Only the low 32 bits are kept. 4294967301 is 2^32 + 5 and becomes 5; 2147483648 is 2^31,
    /// which sets just the sign bit and becomes int.MinValue. With no file or with broken JSON, the
    /// stored 9 remains.
    /// </summary>
    [Theory]
    [InlineData("{\"numberOfHits\": 5}", false, 5)]
    [InlineData("{\"numberOfHits\": 5}", true, 5)]
    [InlineData("{\"numberOfHits\": 4294967301}", false, 5)]
    [InlineData("{\"numberOfHits\": 2147483648}", false, int.MinValue)]
    [InlineData(null, false, 9)]
    [InlineData("{\"numberOfHits\": ", false, 9)]
    public void The_menu_fetch_stores_number_of_hits_cut_to_32_bits_and_a_failed_fetch_keeps_the_old_value(string? server, bool analyticsUnavailable, int hitCount)
    {
        var settings = ServiceSettings.WithFixedLatency(ServiceWorld.Latency);
        // Unavailable analytics must not block the fetch: the row with this flag still stores 5,
        // although the manager reports that it is not initialised.
        settings.Analytics.Unavailable = analyticsUnavailable;
        using var w = new ServiceWorld(settings, withFolder: true).Ready();
        if (server is not null)
        {
            File.WriteAllText(Path.Combine(w.Folder, RemoteConfig.FileName), server);
        }

        w.Host.Store.SetInt("HitCount", 9);

        // The task is not awaited, because it advances only as the world's time does. Three
        // latencies are enough for it to finish, and it must end successfully even when the fetch
        // fails.
        var task = w.Analytics.FetchDataAsync();
        w.Seconds(3 * ServiceWorld.Latency);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(hitCount, w.Host.Store.GetInt("HitCount"));
        Assert.Equal(!analyticsUnavailable, w.Analytics.OrvaneInitialized);
    }

    [Fact]
    public void Push_messages_log_their_sender_and_a_token_arrival_never_logs_the_token()
    {
        using var w = new ServiceWorld().Ready();
        string? token = null;
        w.Platform.Push.TokenReceived += (_, e) => token = e.Token;
        // The line break in the sender could start a forged log line. The log must show it as a
        // question mark, which keeps the message on one line.
        w.Platform.Push.Deliver(new PushMessage { From = "news\nINJECTED" });

        w.Seconds(ServiceWorld.Latency + ServiceWorld.Step);

        // The token must have arrived first, or the search for it in the log would prove nothing.
        Assert.NotNull(token);
        var lines = w.Host.Log.Lines;
        Assert.Contains("Received a registration token.", lines);
        Assert.Contains("Received a new message from: news?INJECTED", lines);
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_gaming_services_start_in_production_once_however_many_scenes_carry_the_starter()
    {
        using var w = new ServiceWorld().Ready();
        // The second scene brings the starter along again. After its load and one more latency,
        // the services must still be initialised in the same environment.
        w.Host.Scenes.Register(2, "run", static h => ServiceObjects.AddTo(h));
        w.Host.Scenes.Load(2);
        w.Seconds(ServiceWorld.Latency);

        Assert.Equal(IntializeGamingSercives.k_Environment, w.Platform.GamingServices.EnvironmentName);
        Assert.Equal("production", w.Platform.GamingServices.EnvironmentName);
        Assert.Equal(ServicesInitializationState.Initialized, w.Platform.GamingServices.State);
    }
}
