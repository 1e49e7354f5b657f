/*
 * Builds a complete service set-up for one test and drives it frame by frame, so timing depends on
 * frames run and not on the wall clock. The constructor creates host, platform services and
 * service objects in that order, then picks up the managers from their static Instance properties.
 * A test normally calls Ready next, makes requests, and advances with Frame or Seconds. Fake
 * targets registered in the static RewardTargets write the calls they receive to a journal.
 * Dispose must run, because the managers and targets are static state that outlives the world.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Game.Services;
using Overtake.Platform;
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Services;

/// <summary>
/// A headless host with the stand-in services (every answer after exactly <see cref="Latency"/> unless a
/// services.json says otherwise) and the service objects, driven on a fake clock of fixed frames.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    public const double Latency = 0.5;
    public const double Step = 0.05;

    private readonly string? _folder;

    public ServiceWorld(ServiceSettings? settings = null, int memoryMegabytes = 4096, string? servicesJson = null, bool withFolder = false, Action<AdsManager>? configure = null)
    {
        // Reward targets are static, so one left registered by an earlier world would otherwise
        // receive this test's rewards.
        RewardTargets.Clear();
        if (servicesJson is not null || withFolder)
        {
            // A fresh GUID gives each world its own folder, so worlds never read each other's
            // services.json.
            _folder = Path.Combine(Path.GetTempPath(), "overtake-game-service-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_folder);
            if (servicesJson is not null)
            {
                File.WriteAllText(Path.Combine(_folder, ServiceSettings.FileName), servicesJson);
            }
        }

        var log = new Log();
        App = new TestApp(log) { MemoryMegabytes = memoryMegabytes, UrlOpener = static _ => true };
        Host = new GameHost(new HostOptions { Log = log, App = App });
        // With JSON text the settings are passed as null and the file in the folder decides; a
        // settings argument given alongside it is not used. Without JSON, the argument wins over
        // the fixed latency, even when a folder was made.
        Platform = PlatformServices.Create(Host, _folder, servicesJson is null ? settings ?? ServiceSettings.WithFixedLatency(Latency) : null);
        ServiceObjects.AddTo(Host);
        Ads = AdsManager.Instance ?? throw new InvalidOperationException("No ads manager.");
        Analytics = AnalyticsManager.Instance ?? throw new InvalidOperationException("No analytics manager.");
        // Runs before the first frame, so a test can change the ads manager before its start-up
        // proceeds.
        configure?.Invoke(Ads);
    }

    public GameHost Host { get; }

    public TestApp App { get; }

    public PlatformServices Platform { get; }

    public AdsManager Ads { get; }

    public AnalyticsManager Analytics { get; }

    public PrimaryAdNetwork Primary => Platform.PrimaryAds;

    public bool LoadingOverlayOn => Ads.loadingADCanvas!.Drawing;

    public string Folder => _folder ?? throw new InvalidOperationException("Made without a folder.");

    public int Currency
    {
        get => Host.Store.GetInt("Currency");
        set => Host.Store.SetInt("Currency", value);
    }

    /// <summary>
    /// Advances by whole frames, rounding up: 0.12 s gives 2.4, so 3 frames run. Subtracting 1e-9
    /// absorbs floating-point noise, as a quotient a hair above 41 would otherwise cost a 42nd
    /// frame. Zero runs no frame.
    /// </summary>
    public void Seconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Step - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(Step);
        }
    }

    public void Frame() => Host.RunFrame(Step);

    /// <summary>Start-up done: networks initialised and the first loads answered.</summary>
    public ServiceWorld Ready()
    {
        // One latency for initialising and one for the first loads, plus two spare frames: 1.1 s,
        // or 22 frames.
        Seconds(2 * Latency + 2 * Step);
        return this;
    }

    /// <summary>Watches a primary-network reward video to its end and closes it; the next one has loaded afterwards.</summary>
    public void WatchPrimaryVideo()
    {
        Ads.ShowRewardedAd();
        Frame();
        // Fails at once if the secondary network stepped in, which happens when the primary has no
        // video loaded; call Ready first.
        Assert.Equal(PrimaryAdNetwork.DisplayName, Platform.Presenter.CurrentNetwork);
        Platform.Presenter.FinishCountdown();
        Frame();
        Assert.True(Host.Ui.ClickNamed(AdPresenter.CloseButtonName));
        Frame();
        // 0.55 s, or 11 frames: one latency for the next load and a frame to spare.
        Seconds(Latency + Step);
    }

    /// <summary>A menu scene's controllers: the menu itself and its garage, registered as reward targets.</summary>
    public (FakeMenu Menu, FakeGarage Garage) AddMenu(List<string> journal)
    {
        var obj = Host.CreateObject("Menu");
        // Both fakes write to the caller's list, so a test can check the order of calls across
        // menu and garage.
        var menu = obj.AddComponent(new FakeMenu { Journal = journal });
        var garage = obj.AddComponent(new FakeGarage { Journal = journal });
        RewardTargets.FreeCash = menu;
        RewardTargets.CarUnlock = garage;
        return (menu, garage);
    }

    public FakeRun AddRun(List<string> journal)
    {
        var run = Host.CreateObject("Run").AddComponent(new FakeRun { Journal = journal });
        RewardTargets.DoubleReward = run;
        return run;
    }

    public FakeModes AddModes(List<string> journal)
    {
        var modes = Host.CreateObject("Modes").AddComponent(new FakeModes { Journal = journal });
        RewardTargets.ModeUnlock = modes;
        return modes;
    }

    public void Dispose()
    {
        // Destroyed singletons count as absent, so the next test's managers take over.
        foreach (var obj in Host.Objects.ToArray())
        {
            Host.Destroy(obj);
        }

        Host.RunFrame(0);
        RewardTargets.Clear();
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// Device facts a test can choose. The overrides read the properties at every call, so a change
/// made in mid-test shows at the next query.
/// </summary>
internal sealed class TestApp(Log log) : AppServices(log)
{
    public int MemoryMegabytes { get; set; } = 4096;

    public InternetReachability Reach { get; set; } = InternetReachability.ReachableViaLocalAreaNetwork;

    public override int SystemMemoryMegabytes => MemoryMegabytes;

    public override InternetReachability Reachability => Reach;
}

internal sealed class FakeMenu : Behaviour, IFreeCashTarget
{
    public List<string> Journal { get; set; } = new();

    public void ShowRewardPanel() => Journal.Add("ShowRewardPanel");
}

internal sealed class FakeGarage : Behaviour, ICarUnlockTarget
{
    public List<string> Journal { get; set; } = new();

    /// <summary>
    /// The index is part of the entry, so choosing car 2 is recorded as "SelectCar 2" and a wrong
    /// car shows up.
    /// </summary>
    public void SelectCar(int index) => Journal.Add($"SelectCar {index}");
}

internal sealed class FakeRun : Behaviour, IDoubleRewardTarget
{
    public List<string> Journal { get; set; } = new();

    public void DoubleReward() => Journal.Add("DoubleReward");

    public void UpdateTotalText() => Journal.Add("UpdateTotalText");
}

internal sealed class FakeModes : Behaviour, IModeUnlockTarget
{
    public List<string> Journal { get; set; } = new();

    public void OnModeUnlock() => Journal.Add("OnModeUnlock");
}
