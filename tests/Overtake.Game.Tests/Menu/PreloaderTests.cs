/*
 * Runs the preloader scene in a simulated game world and checks what a launch leaves behind: the
 * stored progress, the version label, the percentage bar and the advertisement shown once the menu
 * is up. Each test loads the scene by its build index and then advances frames, so the load has to
 * come before anything is read from the scene. The progress store is passed into the world, which
 * lets a test fill it beforehand or hand it from one launch to the next. Preloader.fromPreloader
 * is static and links the two scenes: it is true after the preloader's first frame and false once
 * the menu has run for a while.
 */
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform.Ads;

namespace Overtake.Game.Tests.Menu;

public sealed class PreloaderTests
{
    /// <summary>
    /// Kept in ordinal order, because the test sorts the stored keys ordinally before comparing and
    /// pairs its expected values with these by position.
    /// </summary>
    private static readonly string[] s_seeded = ["CarOwned0", "Currency", "CurrentLevel", "Level0", "LoadFirstTime", "Mode0", "MusicState", "NextLevel"];

    [Theory]
    // A fresh install, and a marker the game did not write: both are erased and seeded.
    [InlineData(null)]
    [InlineData(2)]
    public void A_first_launch_seeds_the_store_and_the_first_menu_shows_the_app_open_advertisement(int? marker)
    {
        var store = new MemoryProgressStore();
        // Leftovers that must not survive: Currency has to come back as 0, and CarOwned3 has to
        // vanish from the key list altogether.
        store.SetInt("Currency", 5000);
        store.SetInt("CarOwned3", 1);
        if (marker is { } m)
        {
            store.SetInt("LoadFirstTime", m);
        }

        using var w = new MenuWorld(store);
        w.Host.Scenes.Load(PreloaderScene.BuildIndex);
        w.Frame();
        Assert.True(Preloader.fromPreloader);
        Assert.Equal(AppServices.NeverSleep, w.App.SleepTimeout);
        Assert.Equal("V 1.2", w.TextOf(PreloaderScene.VersionName));

        // The graphics buttons have not been shown yet, so only the seeded keys exist.
        Assert.Equal(s_seeded, store.Snapshot().Select(static e => e.Key).Order(StringComparer.Ordinal));
        // Values line up with s_seeded: CarOwned0, Level0, LoadFirstTime, Mode0 and MusicState are
        // 1, while Currency, CurrentLevel and NextLevel are 0.
        Assert.Equal([1, 0, 0, 1, 1, 1, 1, 0], s_seeded.Select(k => store.GetInt(k)));

        w.RunUntil(() => w.Host.Scenes.ActiveIndex == MenuScene.BuildIndex, 10);
        w.Seconds(0.6);
        Assert.False(Preloader.fromPreloader);
        Assert.Equal(AdFormat.AppOpen, w.Platform.Presenter.CurrentFormat);
        Assert.Equal("Best: 0.00KM", w.Menu.bestScoreText!.Value);
        Assert.Equal("Progression: 0%", w.Menu.levelProgressionText!.Value);
        // The seed writes no Tutorial key, so the tutorials show; the second-launch test stores 1
        // there and expects them hidden.
        Assert.All(w.Menu.tutorials, t => Assert.True(t.ActiveSelf));
        Assert.Equal(0, w.Garage.CarIndex);
        Assert.Contains("MM", w.Events);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_version_stays_clear_of_the_banner_that_comes_up_while_the_bar_fills(int width, int height)
    {
        using var w = new MenuWorld(new MemoryProgressStore());
        w.Host.Screen.Resize(width, height);
        w.Host.Scenes.Load(PreloaderScene.BuildIndex);
        w.RunUntil(() => w.Host.FindByName(AdPresenter.BannerName) is { ActiveInHierarchy: true }, 4);
        // The banner has to appear before the menu replaces this scene, otherwise the version
        // label would not be there to measure.
        Assert.Equal(PreloaderScene.BuildIndex, w.Host.Scenes.ActiveIndex);

        var (vx, vy, vw, vh) = w.Host.Ui.ScreenRect(w.Find(PreloaderScene.VersionName).GetComponent<RectTransform>()!);
        var parts = new List<RectTransform>();
        w.Find(AdPresenter.BannerName).GetComponentsInChildren(parts, includeInactive: false);
        // Without this, a banner with no visible parts would skip the loop and pass unchecked.
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            var (bx, by, bw, bh) = w.Host.Ui.ScreenRect(part);
            // Strict comparisons let edges touch: a label ending at y 660 above a part starting at
            // 660 does not overlap it.
            bool overlaps = vx < bx + bw && bx < vx + vw && vy < by + bh && by < vy + vh;
            Assert.False(overlaps, $"the version ({vx}, {vy}, {vw}x{vh}) lies under the banner's '{part.SceneObject.Name}' ({bx}, {by}, {bw}x{bh})");
        }
    }

    [Fact]
    public void A_second_launch_keeps_the_store_and_a_menu_reached_from_a_run_shows_no_app_open_advertisement()
    {
        var store = new MemoryProgressStore();
        // The first world is disposed before the second starts, so the store is what carries over
        // between the launches.
        using (var first = new MenuWorld(store))
        {
            first.Launch();
            // Written after the first launch has seeded the store. Currency must survive the next
            // launch, whereas Mode0 must return from 0 to 1.
            store.SetInt("Currency", 750);
            store.SetInt("Tutorial", 1);
            store.SetInt("Mode0", 0);
        }

        using var w = new MenuWorld(store);
        w.Host.Scenes.Load(PreloaderScene.BuildIndex);
        w.Frame();
        Assert.True(Preloader.fromPreloader);
        Assert.Equal(750, store.GetInt("Currency"));
        Assert.Equal(1, store.GetInt("Mode0"));
        w.RunUntil(() => w.Host.Scenes.ActiveIndex == MenuScene.BuildIndex, 10);
        w.Seconds(0.6);
        Assert.Equal(AdFormat.AppOpen, w.Platform.Presenter.CurrentFormat);
        Assert.All(w.Menu.tutorials, t => Assert.False(t.ActiveSelf));
        // The launch advertisement has to be closed first, or the IsShowing check below would see
        // it instead of a new one.
        w.CloseAd();

        // Back from a run: the same process, so the flag is spent.
        w.OpenMenu();
        w.Seconds(1);
        Assert.False(w.Platform.Presenter.IsShowing);
        Assert.Equal("MM", w.Events.Last(e => e == "MM"));
    }

    [Fact]
    public void The_bar_counts_whole_percents_up_to_100_and_the_menu_loads_about_0_15_s_after_it_is_full()
    {
        using var w = new MenuWorld();
        w.Host.Scenes.Load(PreloaderScene.BuildIndex);
        var seen = new List<string>();
        double t = 0;
        // Negative means 100% has not been seen yet, so only the first full frame sets the time.
        double full = -1;
        while (w.Host.Scenes.ActiveIndex != MenuScene.BuildIndex)
        {
            w.Frame();
            t += MenuWorld.Step;
            // The frame that brings in the menu ends the loop without a reading, since the
            // percentage label belongs to the preloader scene.
            if (w.Host.Scenes.ActiveIndex == PreloaderScene.BuildIndex)
            {
                string text = w.TextOf(PreloaderScene.PercentageName);
                seen.Add(text);
                if (full < 0 && text == "100%")
                {
                    full = t;
                }
            }

            // Ends the test with a failure if the menu never loads, instead of looping forever.
            Assert.True(t < 10);
        }

        Assert.All(seen, s => Assert.Matches("^[0-9]{1,3}%$", s));
        var values = seen.Select(static s => int.Parse(s.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(values, v => Assert.InRange(v, 0, 100));
        // Equal to its own sorted copy means the bar never steps back; repeats such as 3, 3, 4 are
        // allowed.
        Assert.Equal(values.Order(), values);
        Assert.True(values[0] <= 5);
        Assert.InRange(full, MenuTuning.PreloaderDelay - 0.06, MenuTuning.PreloaderDelay + 0.06);

        // About delay + 0.15 s in all: the bar's last frame, the wait, and the frame the load lands on.
        Assert.InRange(t - full, Preloader.FinalWait, Preloader.FinalWait + 2 * MenuWorld.Step + 1e-6);
    }
}
