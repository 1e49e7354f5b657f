/*
 * Checks the garage: browsing the cars, buying them with currency or videos, painting them and
 * steering it all by keyboard. Garage fills an in-memory store, opens the menu on it and clicks
 * through to the garage. The tests then click buttons by name and compare what is shown with what
 * was stored. Paint is held in materials reached through the static CarPaint, which the menu and
 * the run share.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;

namespace Overtake.Game.Tests.Menu;

public sealed class GarageTests
{
    /// <summary>
    /// Car 0 is owned from the start. The setUp action runs after that and before the menu opens,
    /// so it can add to or override the store the menu starts from.
    /// </summary>
    private static MenuWorld Garage(Action<IProgressStore>? setUp = null)
    {
        var store = new MemoryProgressStore();
        store.SetInt("CarOwned0", 1);
        setUp?.Invoke(store);
        var w = new MenuWorld(store).OpenMenu();
        w.Seconds(1);
        w.Click("Garage");
        return w;
    }

    /// <summary>
    /// Gives the index of the first active car model, or -1 when none is shown.
    /// </summary>
    private static int ShownCar(MenuWorld w) => Array.FindIndex(w.Garage.cars, static c => c.ActiveSelf);

    private static int Mark(MenuWorld w) => Array.FindIndex(w.Garage.selectedImages, static m => m.ActiveSelf);

    [Fact]
    public void Browsing_wraps_around_both_ways_and_closing_returns_to_the_selected_car()
    {
        using var w = Garage(static s => s.SetInt("SelectedCar", 2));
        Assert.Equal(2, ShownCar(w));
        var seen = new List<int>();
        // Four steps right from car 2 pass 3, 4 and 5 and wrap to 0, as there are six cars. The
        // two steps left below go back over the same edge, to 5 and then 4.
        for (int i = 0; i < 4; i++)
        {
            w.Click("Right");
            seen.Add(ShownCar(w));
        }

        Assert.Equal([3, 4, 5, 0], seen);
        w.Click("Left");
        w.Click("Left");
        Assert.Equal(4, ShownCar(w));
        Assert.Equal("SUPERCAR", w.TextOf("CarName"));

        // An unowned car shows its price and video progress with the buy and watch buttons.
        Assert.True(w.IsActive("Purchase") && w.IsActive("GarageWatchVideo"));
        Assert.False(w.IsActive(MenuScene.BottomBarName));
        Assert.Equal("4000", w.Garage.priceText!.Value);
        Assert.Equal("0/5", w.Garage.adCountText!.Value);

        // Nothing was selected while browsing, so closing drops the browsed car and shows the
        // stored one again.
        w.Click("CloseCarSelection");
        Assert.Equal(2, ShownCar(w));
        w.Click("Garage");
        Assert.Equal(2, w.Garage.CarIndex);
    }

    /// <summary>
    /// Rows lie on and on either side of the price: 2000 buys and leaves 0, 2001 leaves 1, and 1999
    /// buys nothing and opens the offer.
    /// </summary>
    [Theory]
    // balance, videos watched -> owned afterwards, balance afterwards, free-cash offer opened
    [InlineData(2000, 0, true, 0, false)]
    [InlineData(2001, 0, true, 1, false)]
    [InlineData(1999, 0, false, 1999, true)]
    public void A_balance_equal_to_the_price_buys_the_car(int balance, int videos, bool owned, int left, bool offer)
    {
        using var w = Garage(s => s.SetInt("CarAdCount3", videos));
        // The price is set here so that the rows do not depend on the tuned prices. It must be set
        // before car 3 is shown and bought.
        w.Garage.prices[3] = 2000;
        w.Currency = balance;
        w.Click("Right");
        w.Click("Right");
        w.Click("Right");
        w.Click("Purchase");
        Assert.Equal(owned, w.Store.GetInt("CarOwned3") == 1);
        Assert.Equal(left, w.Currency);
        Assert.Equal(offer, w.IsActive(MenuScene.FreeCashPanel));
        // The event carries the car's index and ends in C for a purchase; the video tests below
        // expect RA at the end.
        Assert.Equal(owned, w.Events.Contains("UnlockC3C"));
        Assert.Equal(!owned, w.IsActive("Purchase"));

        // A bought car shows its paint row and SELECT at once, without browsing away and back.
        Assert.Equal(owned, w.IsActive(MenuScene.BottomBarName) && w.IsActive("GarageSelect"));
    }

    [Fact]
    public void The_first_car_owned_from_the_first_start_sends_no_video_unlock_event()
    {
        // Car 0 is owned through its stored flag and not through videos, so showing it again must
        // not report a video unlock.
        using var w = Garage();
        w.Click("Right");
        w.Click("Left");
        Assert.Equal(0, ShownCar(w));
        Assert.DoesNotContain("UnlockC0RA", w.Events);
    }

    [Fact]
    public void Left_and_Right_keys_turn_the_stand_and_move_along_the_buy_row()
    {
        using var w = Garage();
        void Tap(Key key)
        {
            w.Host.Input.TapKey(key);
            w.Frame();
            w.Frame();
        }

        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal(2, ShownCar(w));
        Tap(Key.Left);
        Assert.Equal(1, ShownCar(w));
        // Down moves the focus from the stand to the buy row. From then on Right moves the focus
        // along the row, which is why car 1 is still shown at the end.
        Tap(Key.Down);
        Assert.Equal("Purchase", w.Host.Ui.Navigation.Focused?.Name);
        Tap(Key.Right);
        Assert.Equal("GarageWatchVideo", w.Host.Ui.Navigation.Focused?.Name);
        Assert.Equal(1, ShownCar(w));
    }

    [Fact]
    public void The_last_required_video_makes_the_car_owned_at_once()
    {
        // Car 1 needs two videos, so it starts one short.
        using var w = Garage(static s => s.SetInt("CarAdCount1", 1));
        w.Click("Right");
        Assert.Equal("1/2", w.Garage.adCountText!.Value);
        w.Click("GarageWatchVideo");
        // The count and the ownership are checked only once the video has finished; the click just
        // starts it.
        w.FinishVideo();
        Assert.Equal(2, w.Store.GetInt("CarAdCount1"));
        Assert.Equal(1, w.Store.GetInt("CarOwned1"));
        Assert.Equal("2/2", w.Garage.adCountText!.Value);
        Assert.True(w.IsActive(MenuScene.BottomBarName));
        Assert.False(w.IsActive("Purchase") || w.IsActive("GarageWatchVideo"));
        Assert.Contains("UnlockC1RA", w.Events);
        // Unlocking by video leaves the balance untouched.
        Assert.Equal(0, w.Currency);
    }

    [Fact]
    public void A_car_whose_videos_reached_the_target_sends_its_unlock_event_at_every_showing()
    {
        // The count is at its target but no owned flag is stored, so showing the car is what
        // grants it.
        using var w = Garage(static s => s.SetInt("CarAdCount1", 2));
        w.Click("Right");
        Assert.Equal(1, w.Store.GetInt("CarOwned1"));
        w.Click("Left");
        w.Click("Right");
        // Car 1 was shown twice, by the first and the last click, and sent the event both times.
        Assert.Equal(2, w.Events.Count(static e => e == "UnlockC1RA"));
    }

    [Fact]
    public void Painting_marks_the_colour_sets_the_body_at_once_fades_the_top_coat_and_the_run_shares_both()
    {
        using var w = Garage(static s => s.SetInt("CarOwned1", 1));
        w.Click("Right");
        var colors = MenuTuning.CarColors;
        // No colour is stored for car 1, so its default index decides both the mark and the paint.
        var factory = colors[MenuTuning.DefaultColorIndex[1]].Color;
        Assert.Equal(MenuTuning.DefaultColorIndex[1], Mark(w));
        Assert.Equal(factory, CarPaint.Body(1).Color);
        Assert.Equal(factory, CarPaint.Coat(1).Color);

        w.Click("ChangeColor2");
        var red = colors[2].Color;
        Assert.Equal(2, w.Store.GetInt("CarColor1"));
        Assert.Equal(2, Mark(w));
        Assert.Equal(red, CarPaint.Body(1).Color);
        // The body is already red, while the coat is still between the two colours at 0.45
        // seconds. It has arrived by 1.05 seconds in all.
        w.Seconds(0.45);
        var halfway = CarPaint.Coat(1).Color;
        Assert.NotEqual(red, halfway);
        Assert.NotEqual(factory, halfway);
        w.Seconds(0.6);
        Assert.Equal(red, CarPaint.Coat(1).Color);

        // Shown again, colour 2 is applied again; the fade starts from the colour the coat already has.
        w.Click("Left");
        w.Click("Right");
        Assert.Equal(red, CarPaint.Coat(1).Color);
        Assert.Equal(2, Mark(w));

        // Only this click stores the car as selected; painting it did not.
        w.Click("GarageSelect");
        Assert.Equal(1, w.Store.GetInt("SelectedCar"));
        Assert.True(w.IsActive(MenuScene.MainMenuPanel));

        // The run draws the same two materials.
        var run = new GameHost(new HostOptions { Store = w.Store });
        GameScenes.Register(run);
        run.Scenes.Load(RunScene.BuildIndex);
        run.RunFrame(1.0 / 60);
        var car = run.FindByName("Car1", includeInactive: true)!;
        var renderers = new List<Overtake.Engine.Rendering.MeshRenderer>();
        car.GetComponents(renderers);
        // The materials are compared by reference, because an equal copy would not follow later
        // paint changes.
        Assert.Contains(renderers, r => ReferenceEquals(r.SharedMaterial, CarPaint.Body(1)));
        Assert.Contains(renderers, r => ReferenceEquals(r.SharedMaterial, CarPaint.Coat(1)));
        // The loop runs over a copy, so destroying objects cannot upset the enumeration.
        foreach (var obj in run.Objects.ToArray())
        {
            run.Destroy(obj);
        }

        run.RunFrame(0);
    }

    [Fact]
    public void The_sixth_car_keeps_its_colours_and_a_tap_hides_the_bottom_bar()
    {
        using var w = Garage(static s => s.SetInt("CarOwned5", 1));
        var factory = CarModels.Get(5).DefaultBodyColor;
        // One step left from car 0 wraps round to car 5, the last.
        w.Click("Left");
        Assert.Equal(5, ShownCar(w));
        Assert.True(w.IsActive(MenuScene.BottomBarName));
        w.Click("ChangeColor6");
        Assert.Equal(6, w.Store.GetInt("CarColor5"));
        Assert.False(w.IsActive(MenuScene.BottomBarName));
        // Longer than the coat's fade takes, so a colour change would be visible by now. The
        // choice is stored, yet body and coat keep the model's own colour.
        w.Seconds(1.2);
        Assert.Equal(factory, CarPaint.Body(5).Color);
        Assert.Equal(factory, CarPaint.Coat(5).Color);

        // The particles take the stored colour the next time the car is shown.
        w.Click("Right");
        w.Click("Left");
        Assert.All(w.Garage._particleSystems, p => Assert.Equal(MenuTuning.CarColors[6].Color, p.StartColor));
        Assert.True(w.IsActive(MenuScene.BottomBarName));
    }
}
