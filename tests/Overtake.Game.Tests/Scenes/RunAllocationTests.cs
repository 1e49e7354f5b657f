using Overtake.Engine.Core;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Gameplay;
using Overtake.Platform;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// The run as the game starts it headless: the real service stand-ins on a data folder, the autopilot at the
/// wheel, 60 frames a second. Once it is under way no frame allocates, whatever the services answer meanwhile.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class RunAllocationTests : IDisposable
{
    private const double Dt = 1.0 / 60;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overtake-run-allocation-tests", Guid.NewGuid().ToString("N"));

    public RunAllocationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Paint and looks are shared by the whole process: leave them as a fresh start has them.
        foreach (var car in CarModels.All)
        {
            car.BodyMaterial.Color = car.DefaultBodyColor;
        }

        foreach (var material in SharedMaterials.Environment)
        {
            material.Color = Looks.Day.EnvColor;
        }

        SharedMaterials.Lamps.Color = Looks.Day.LampColor;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    // The services' own settings: start-up is answered within about a second.
    [InlineData(null)]
    // Every answer after 1.5 s: the second round of start-up (the ad loads, the banner, the configuration
    // defaults) lands at 3 s, inside the frames measured.
    [InlineData(1.5)]
    public void From_frame_120_to_1200_the_autopilot_run_allocates_nothing(double? latency)
    {
        var host = new GameHost(new HostOptions { Store = new MemoryProgressStore(), Seed = 1 });
        var services = PlatformServices.Create(host, _folder, latency is { } l ? ServiceSettings.WithFixedLatency(l) : null);
        GameScenes.Register(host);
        host.Scenes.Load(RunScene.BuildIndex);
        var pilot = new Autopilot();
        void Frame()
        {
            pilot.Apply(host);
            host.RunFrame(Dt);
        }

        for (int i = 0; i < 120; i++)
        {
            Frame();
        }

        var game = GameManager.Instance!;
        int closeCalls = game.closeCallCounter;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 1200; i++)
        {
            Frame();
        }

        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, used);

        // What was measured: the first near miss, and every start-up answer in by its end.
        Assert.Equal(0, closeCalls);
        Assert.True(game.closeCallCounter > 0);
        var ads = AdsManager.Instance!;
        Assert.True(ads.IsBannerShown);
        Assert.True(ads.IsAdAvailable && ads.HasInterstitial && ads.HasRewardedAd && ads.IsRewardedLoaded);
        Assert.NotEmpty(services.Analytics.Events);
    }
}
