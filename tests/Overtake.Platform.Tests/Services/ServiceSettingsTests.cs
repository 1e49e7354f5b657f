/*
 * Pins down how the service settings file is read: bad content falls back to defaults with one log
 * line, a missing file is silent, and a valid one sets latency and faults. The first tests call
 * Parse and Load directly. The last goes through StandIns, so it also shows that services built
 * for a folder obey the file in it.
 */
using Overtake.Engine.Services;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Tests.Services;

public class ServiceSettingsTests
{
    /// <summary>
    /// The rows cover broken JSON, a wrong root, a misspelled key ("fil"), numbers out of range, a
    /// minimum above its maximum and a string where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"primaryAds\": {\"interstitial\": {\"fil\": false}}}")]
    [InlineData("{\"latency\": {\"minSeconds\": -1}}")]
    [InlineData("{\"latency\": {\"minSeconds\": 2, \"maxSeconds\": 1}}")]
    [InlineData("{\"adSeconds\": 100000}")]
    [InlineData("{\"analytics\": {\"unavailable\": \"yes\"}}")]
    public void A_malformed_file_gives_exactly_one_log_line_and_the_safe_defaults(string json)
    {
        var log = new Log();

        var settings = ServiceSettings.Parse(json, log);

        Assert.Single(log.Lines);
        Assert.Contains(ServiceSettings.FileName, log.Lines[0], StringComparison.Ordinal);
        Assert.Equal(0.3, settings.Latency.MinSeconds);
        Assert.Equal(0.8, settings.Latency.MaxSeconds);
        // Stays true although one row tries to set "fil" to false.
        Assert.True(settings.PrimaryAds.Interstitial.Fill);
        Assert.False(settings.Analytics.Unavailable);
    }

    [Fact]
    public void A_file_in_the_data_folder_sets_latency_and_faults_and_a_missing_one_is_quiet()
    {
        using var s = new StandIns(withFolder: true);
        var log = new Log();
        // The folder exists but holds no settings file yet, so this load must give defaults and
        // log nothing.
        Assert.True(ServiceSettings.Load(s.Folder, log).PrimaryAds.Banner.Fill);
        Assert.Empty(log.Lines);

        File.WriteAllText(s.FilePath(ServiceSettings.FileName), """
            {
              // comments and trailing commas are fine
              "latency": { "minSeconds": 1, "maxSeconds": 1 },
              "adSeconds": 3,
              "primaryAds": { "interstitial": { "fill": false }, "rewarded": { "failShow": true } },
              "secondaryAds": { "unavailable": true },
              "analytics": { "unavailable": true },
            }
            """);
        var read = ServiceSettings.Load(s.Folder, log);

        Assert.Empty(log.Lines);
        Assert.Equal(1, read.Latency.MaxSeconds);
        Assert.Equal(3, read.AdSeconds);
        Assert.False(read.PrimaryAds.Interstitial.Fill);
        Assert.True(read.PrimaryAds.Rewarded.FailShow);
        Assert.True(read.SecondaryAds.Unavailable);
        Assert.True(read.Analytics.Unavailable);
        // A fault the file does not mention keeps its default.
        Assert.True(read.PrimaryAds.AppOpen.Fill);
    }

    [Fact]
    public void Services_built_for_a_folder_answer_with_the_latency_of_its_file()
    {
        using var s = new StandIns(servicesJson: "{\"latency\": {\"minSeconds\": 1.5, \"maxSeconds\": 1.5}}");
        bool answered = false;
        s.Services.PrimaryAds.Initialize(_ => answered = true);

        // This runs 28 frames, or 1.4 s, short of the 1.5 s in the file; the next call adds three,
        // reaching 1.55 s. The default maximum of 0.8 s would have answered already.
        s.Seconds(1.4);
        Assert.False(answered);
        s.Seconds(0.15);
        Assert.True(answered);
    }
}
