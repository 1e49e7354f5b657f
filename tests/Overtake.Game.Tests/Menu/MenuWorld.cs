using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Game.Services;
using Overtake.Game.Tests.Services;
using Overtake.Platform;
using Overtake.Platform.Ads;
using Overtake.Platform.Settings;

namespace Overtake.Game.Tests.Menu;

/// <summary>
/// The game's real scenes on a headless host: a memory store, the service stand-ins answering after
/// <see cref="Latency"/>, links caught instead of opened, and a fake clock of fixed frames.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const double Latency = 0.1;
    public const double Step = 0.05;

    public MenuWorld(IProgressStore? store = null)
    {
        RewardTargets.Clear();
        Preloader.fromPreloader = false;
        CarPaint.ResetAll();
        var log = new Log();
        App = new TestApp(log) { UrlOpener = static _ => true, Version = "1.2" };
        Store = store ?? new MemoryProgressStore();
        Host = new GameHost(new HostOptions { Log = log, App = App, Store = Store });
        Platform = PlatformServices.Create(Host, null, ServiceSettings.WithFixedLatency(Latency));
        GameScenes.Register(Host);
    }

    public GameHost Host { get; }

    public TestApp App { get; }

    public IProgressStore Store { get; }

    public PlatformServices Platform { get; }

    public MainMenuManager Menu => MainMenuManager.Instance ?? throw new InvalidOperationException("No menu.");

    public CarSelection Garage => Menu.carSelection!;

    public IEnumerable<string> Events => Platform.Analytics.Events.Select(static e => e.Name);

    public int Currency
    {
        get => Store.GetInt(ProgressKeys.Currency);
        set => Store.SetInt(ProgressKeys.Currency, value);
    }

    /// <summary>Launches at the preloader and runs until the menu is up and the services have answered.</summary>
    public MenuWorld Launch()
    {
        Host.Scenes.Load(PreloaderScene.BuildIndex);
        RunUntil(() => Host.Scenes.ActiveIndex == MenuScene.BuildIndex, 30);
        Seconds(1.2);
        CloseAd();
        return this;
    }

    /// <summary>Opens the menu directly, as a run's way back does.</summary>
    public MenuWorld OpenMenu()
    {
        Host.Scenes.Load(MenuScene.BuildIndex);
        Frame();
        Seconds(4 * Latency);
        return this;
    }

    public void Frame() => Host.RunFrame(Step);

    public void Seconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Step - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(Step);
        }
    }

    /// <summary>Runs frames until the condition holds; returns the simulated seconds it took.</summary>
    public double RunUntil(Func<bool> done, double limitSeconds)
    {
        double t = 0;
        while (!done())
        {
            Assert.True(t < limitSeconds, $"not reached within {limitSeconds} s");
            Frame();
            t += Step;
        }

        return t;
    }

    /// <summary>Presses the active button of that name, as an input script's click does, and runs a frame.</summary>
    public void Click(string name)
    {
        Assert.True(Host.Ui.ClickNamed(name), $"no active button {name}");
        Frame();
    }

    public bool IsActive(string name) => Host.FindByName(name, includeInactive: true) is { ActiveInHierarchy: true };

    public SceneObject Find(string name) => Host.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException("No " + name);

    public string TextOf(string name) => Find(name).GetComponent<Text>()!.Value;

    /// <summary>A full-screen advertisement on screen is closed once its countdown is over.</summary>
    public void CloseAd()
    {
        if (Platform.Presenter.IsShowing)
        {
            Platform.Presenter.FinishCountdown();
            Frame();
            Assert.True(Host.Ui.ClickNamed(AdPresenter.CloseButtonName));
            Frame();
            Seconds(Latency + Step);
        }
    }

    /// <summary>Waits out the shade before an advertisement (it takes every press) and closes the advertisement.</summary>
    public void PastAdvertisement()
    {
        if (Host.Input.GameInputBlocked)
        {
            RunUntil(() => Platform.Presenter.IsShowing || !Host.Input.GameInputBlocked, 5);
        }

        CloseAd();
    }

    /// <summary>A reward video asked for by the last press, watched to its end.</summary>
    public void FinishVideo()
    {
        Frame();
        Assert.True(Platform.Presenter.IsShowing, "no video on screen");
        CloseAd();
    }

    public void Dispose()
    {
        foreach (var obj in Host.Objects.ToArray())
        {
            Host.Destroy(obj);
        }

        Host.RunFrame(0);
        RewardTargets.Clear();
        Preloader.fromPreloader = false;
        CarPaint.ResetAll();
    }
}
