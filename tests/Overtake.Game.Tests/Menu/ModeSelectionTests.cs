/*
 * Drives the mode selection panel through real clicks and frames, from saved progress to what the
 * tiles, the offer and the scroll show. Each test fills a memory store, opens the menu on it and
 * presses Play through the Modes helper, then acts and reads back the store, the panels and the
 * analytics events. The store is the shared state: keys such as Mode3, ModeAdCount4 and
 * CurrentMode decide what a press does and record its outcome.
 */
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;

namespace Overtake.Game.Tests.Menu;

public sealed class ModeSelectionTests
{
    /// <summary>
    /// Fills the store before the menu opens, so the panel starts from that progress. Mode0 is
    /// unlocked first, which lets setUp override it. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static MenuWorld Modes(Action<IProgressStore> setUp)
    {
        var store = new MemoryProgressStore();
        store.SetInt("Mode0", 1);
        setUp(store);
        var w = new MenuWorld(store).OpenMenu();
        w.Click("Play");
        return w;
    }

    /// <summary>
    /// Reads each tile part's own flag for indexes 0 to 4, whatever its parents' state. Find also
    /// reaches inactive objects and throws if a part is missing, so false means hidden, not absent.
    /// </summary>
    private static bool[] Active(MenuWorld w, string prefix) =>
        Enumerable.Range(0, 5).Select(i => w.Find(prefix + i).ActiveSelf).ToArray();

    /// <summary>
    /// In the second row modes 1 and 2 are unlocked and the helper adds mode 0, so locks show on 3
    /// and 4, flares on 0 to 2, and only tile 2 is animated.
    /// </summary>
    [Theory]
    // unlocked modes, chosen mode -> lock marks, flares, chosen animations
    [InlineData(new int[0], 0, new[] { false, true, true, true, true }, new[] { true, false, false, false, false }, new[] { true, false, false, false, false })]
    [InlineData(new[] { 1, 2 }, 2, new[] { false, false, false, true, true }, new[] { true, true, true, false, false }, new[] { false, false, true, false, false })]
    // A chosen mode that is locked gets no animation.
    [InlineData(new[] { 1 }, 4, new[] { false, false, true, true, true }, new[] { true, true, false, false, false }, new[] { false, false, false, false, false })]
    public void The_tiles_show_locks_flares_and_the_chosen_mode(int[] unlocked, int current, bool[] locks, bool[] flares, bool[] chosen)
    {
        using var w = Modes(s =>
        {
            foreach (int i in unlocked)
            {
                s.SetInt("Mode" + i, 1);
            }

            s.SetInt("CurrentMode", current);
        });
        Assert.Equal(locks, Active(w, "Lock"));
        Assert.Equal(flares, Active(w, "Flare"));
        Assert.Equal(chosen, Active(w, "Chosen"));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Opening_the_panel_scrolls_from_0_to_0_35_over_half_a_second_for_modes_2_and_up(int current, bool scrolls)
    {
        using var w = Modes(s => s.SetInt("CurrentMode", current));
        var modes = ModeSelection.Instance!;
        var scroll = w.Find(MenuScene.ModeScrollName).GetComponent<ScrollRect>()!;
        // The first value is the scroll position just after opening, the rest are LerpAmount after
        // each frame. Fourteen frames of 0.05 s make 0.7 s, which leaves time after the
        // half-second scroll to see that the value stays put.
        var seen = new List<float> { scroll.HorizontalNormalizedPosition };
        for (int i = 0; i < 14; i++)
        {
            w.Frame();
            seen.Add(modes.LerpAmount);
        }

        if (!scrolls)
        {
            Assert.All(seen, v => Assert.Equal(0f, v));
            Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
            return;
        }

        // Frame by frame toward 0.35, reached at half a second, then left there.
        Assert.Equal(seen.Order(), seen);
        // The routine takes its first step as the panel opens (as every routine does), then one a frame.
        Assert.InRange(seen[1], 0.1f, 0.11f);
        // The small tolerance accepts a float that ends just short of the target.
        int reached = seen.FindIndex(static v => v >= ModeSelection.ScrollTo - 1e-4f);
        // Indexes 7 to 9 pass, giving 0.4 to 0.5 s. If the target is not reached, FindIndex
        // returns -1, the product is 0 and the check fails.
        Assert.InRange((reached + 1) * MenuWorld.Step, 0.4, 0.5 + 1e-6);
        Assert.Equal(ModeSelection.ScrollTo, seen[^1], 4);
        Assert.Equal(ModeSelection.ScrollTo, modes._scrollRect!.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Tapping_modes_starts_a_run_opens_the_grid_or_the_offer()
    {
        using var w = Modes(s => s.SetInt("Mode1", 0));
        // Locked level mode and speed bomb: nothing shown, nothing sent.
        int events = w.Events.Count();
        w.Click("SelectMode1");
        w.Click("SelectMode2");
        Assert.False(w.IsActive(MenuScene.UnlockModePanel));
        Assert.True(w.IsActive(MenuScene.ModeSelectionPanel));
        Assert.Equal(events, w.Events.Count());

        // The store changes while the panel is open, and the next press must already follow it
        // without the panel being reopened.
        w.Store.SetInt("Mode1", 1);
        w.Click("SelectMode1");
        Assert.True(w.IsActive(MenuScene.LevelSelectionPanel));
        Assert.Equal("CM", w.Events.Last());
        Assert.Equal(1, w.Store.GetInt("CurrentMode"));
        w.Click("CloseLevelSelection");
        Assert.True(w.IsActive(MenuScene.ModeSelectionPanel));

        // One video already watched must appear as the first figure of the offer's count.
        w.Store.SetInt("ModeAdCount4", 1);
        w.Click("SelectMode4");
        Assert.True(w.IsActive(MenuScene.UnlockModePanel));
        Assert.Equal(MenuTuning.Modes[4].modeName, w.TextOf("ModeNameText"));
        Assert.Equal(MenuTuning.Modes[4].price.ToString(System.Globalization.CultureInfo.InvariantCulture), w.TextOf("PriceText"));
        Assert.Equal("1/" + MenuTuning.Modes[4].adCount.ToString(System.Globalization.CultureInfo.InvariantCulture), w.TextOf("AdCountText"));
        w.Click("CloseModeOffer");

        w.Store.SetInt("Mode3", 1);
        w.Click("SelectMode3");
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
        Assert.Equal("LOADING", w.Events.Last());
        Assert.DoesNotContain("TRM", w.Events);
    }

    /// <summary>
    /// The comparison is strict: 3000 against a price of 3000 buys nothing, while 3001 buys and
    /// leaves 1.
    /// </summary>
    [Theory]
    [InlineData(3000, false, 3000)]
    [InlineData(3001, true, 1)]
    public void A_mode_is_bought_only_with_more_than_its_price(int balance, bool bought, int left)
    {
        using var w = Modes(static _ => { });
        // A fixed price keeps the rows independent of the shipped tuning. It must be in place
        // before the tile is pressed, because the offer is opened from it.
        ModeSelection.Instance!.modes[3] = new ModeData("TIME TRIAL", 3000, 3);
        w.Currency = balance;
        w.Click("SelectMode3");
        w.Click("BuyButton");
        Assert.Equal(left, w.Currency);
        Assert.Equal(bought, w.Store.GetInt("Mode3") == 1);
        Assert.Equal(bought ? 3 : 0, w.Store.GetInt("CurrentMode"));
        // A refused purchase opens the free cash panel and leaves the offer active as well; a
        // successful one leaves neither.
        Assert.Equal(!bought, w.IsActive(MenuScene.FreeCashPanel));
        Assert.Equal(!bought, w.IsActive(MenuScene.UnlockModePanel));
        Assert.Equal(bought, w.Events.Contains("UnlockTTC"));
        Assert.Equal(bought, w.Find("Chosen3").ActiveSelf);
    }

    /// <summary>
    /// With a target of 3, a saved count of 2 becomes 3 and unlocks the mode, while 0 becomes 1 and
    /// leaves the offer open.
    /// </summary>
    [Theory]
    [InlineData(2, true, "3/3")]
    [InlineData(0, false, "1/3")]
    public void A_completed_mode_video_counts_toward_the_target_and_unlocks_at_it(int before, bool unlocks, string label)
    {
        using var w = Modes(s => s.SetInt("ModeAdCount4", before));
        ModeSelection.Instance!.modes[4] = new ModeData("NO DAMAGE", 2500, 3);
        w.Seconds(1);
        w.Click("SelectMode4");
        w.Click("ModeWatchVideo");
        // The press alone must not close the offer; that waits for the video to be watched.
        Assert.True(w.IsActive(MenuScene.UnlockModePanel));
        w.FinishVideo();
        Assert.Equal(before + 1, w.Store.GetInt("ModeAdCount4"));
        Assert.Equal(unlocks, w.Store.GetInt("Mode4") == 1);
        Assert.Equal(unlocks ? 4 : 0, w.Store.GetInt("CurrentMode"));
        Assert.Equal(!unlocks, w.IsActive(MenuScene.UnlockModePanel));
        // TextOf also reads inactive objects, so the label can be checked after the unlock has
        // closed the offer.
        Assert.Equal(label, w.TextOf("AdCountText"));
        Assert.Equal(unlocks, w.Events.Contains("UnlockFRRA"));
        Assert.Equal(unlocks, !w.Find("Lock4").ActiveSelf);
    }

    [Fact]
    public void The_mouse_wheel_and_a_drag_slide_the_tiles()
    {
        using var w = Modes(static _ => { });
        var scroll = w.Find(MenuScene.ModeScrollName).GetComponent<ScrollRect>()!;
        w.Host.Input.AddWheel(-1f);
        w.Frame();
        float afterWheel = scroll.HorizontalNormalizedPosition;
        Assert.True(afterWheel > 0f);
        // Three notches back outweigh the one forward, so the position must stop at 0 instead of
        // going negative.
        w.Host.Input.AddWheel(3f);
        w.Frame();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        // A negative drag moves the position up from 0, and the effect is read at once, without
        // running a frame.
        scroll.Drag(-40f);
        Assert.True(scroll.HorizontalNormalizedPosition > 0f);
    }
}
