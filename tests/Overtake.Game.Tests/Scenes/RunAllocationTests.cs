using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Storage;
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
    private const double Dt = RunWorld.Dt;

    private readonly TestFolder _folder = new("overtake-run-allocation-tests");

    public void Dispose()
    {
        RunWorld.ResetLooks();
        _folder.Dispose();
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
        var services = PlatformServices.Create(host, _folder.Path, latency is { } l ? ServiceSettings.WithFixedLatency(l) : null);
        RunWorld.Load(host, firstFrame: false);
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

    /// <summary>Each mode's rules and displays run without allocating: the level goals (level 9: a near-miss
    /// counter that changes), the speed bomb's fuse and beeps, the time trial's ticks, the plain no-damage run,
    /// and the final race up to shortly before its finish.</summary>
    [Theory]
    [InlineData(1, 9)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(1, 10)]
    public void From_frame_120_to_900_every_mode_allocates_nothing(int mode, int level)
    {
        var host = RunWorld.Start(new HostOptions { Store = RunWorld.Store(mode, level), Seed = 1 }, h => PlatformServices.Create(h, _folder.Path), firstFrame: false);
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

        var road = host.FindFirst<RoadMovement>()!;
        var bomb = road._speedBomb!;
        var clock = road._timeTrial!;
        int lit = 0;
        bool wasBurning = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 900; i++)
        {
            pilot.Apply(host);

            // A second and a half on the brake in the middle, so the bomb's fuse burns and beeps.
            if (i is >= 400 and < 490)
            {
                host.Input.SetKey(Key.Space, true);
            }

            host.RunFrame(Dt);
            if (bomb.IsBurning && !wasBurning)
            {
                lit++;
            }

            wasBurning = bomb.IsBurning;
        }

        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, used);

        // The stretch measured ran the mode's rules.
        var game = GameManager.Instance!;
        Assert.False(game.isGameOver);
        switch (mode)
        {
            case 1 when level == 9:
                Assert.True(game.closeCallCounter > 0);
                Assert.Equal($"{game.closeCallCounter} /5", game.closeCallText!.Value);
                break;
            case 1:
                Assert.True(host.FindByName(RaceTrack.FinishName)!.Transform.Position.Z > host.FindWithTag("Player")!.Transform.Position.Z);
                break;
            case 2:
                Assert.True(bomb.canStart);
                Assert.True(lit > 0, "no fuse was lit");
                Assert.True(bomb.BeepCount > 0);
                break;
            case 3:
                Assert.InRange(clock.TimeLeft, 75f, 80f);
                break;
        }
    }
}
