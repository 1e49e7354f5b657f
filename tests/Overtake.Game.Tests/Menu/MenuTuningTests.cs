/*
 * Checks the menu's price, paint, link and delay tables against their own validator and against
 * the car models. The shipped values must pass as they stand, while copies with one value spoiled
 * must make MenuTuning.Check name that value. The tests read static tables and need no running
 * menu.
 */
using Overtake.Game.Content;
using Overtake.Game.Menu;

namespace Overtake.Game.Tests.Menu;

public sealed class MenuTuningTests
{
    [Fact]
    public void The_shipped_tables_are_sound_and_cost_several_runs()
    {
        Assert.Null(MenuTuning.Validate());

        // A typical run earns a few hundred; nothing for sale is free or out of reach.
        Assert.All(MenuTuning.Modes.Skip(3), m => Assert.InRange(m.price, 600, 10000));
        // The first car is left out of the range, as the first three modes are above.
        Assert.All(MenuTuning.CarPrices.Skip(1), p => Assert.InRange(p, 600, 10000));
    }

    /// <summary>
    /// Each row pairs a label for the switch in the test below with the start of the message
    /// expected for it. A label without a case there would spoil nothing.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "modes", "Modes: 4 entries" },
        { "price", "Modes[3].price is -5" },
        { "video", "Modes[4].adCount is 0" },
        { "default colour", "DefaultColorIndex[2] is 8" },
        { "cars", "CarPrices: 5 entries for 6 cars" },
        { "link", "Link 'http://example.com' is not an https address." },
        { "delay", "PreloaderDelay is 0" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_value_is_named(string what, string message)
    {
        // ToList copies each table, and the cases replace or remove entries in the copies, so the
        // shared tables stay intact for other tests.
        var modes = MenuTuning.Modes.ToList();
        var prices = MenuTuning.CarPrices.ToList();
        var defaults = MenuTuning.DefaultColorIndex.ToList();
        var links = new List<string> { MenuTuning.MoreGamesLink };
        float delay = 1f;
        switch (what)
        {
            case "modes": modes.RemoveAt(4); break;
            case "price": modes[3] = new ModeData("TT", -5, 3); break;
            case "video": modes[4] = new ModeData("ND", 100, 0); break;
            case "default colour": defaults[2] = 8; break;
            case "cars": prices.RemoveAt(0); break;
            case "link": links.Add("http://example.com"); break;
            case "delay": delay = 0f; break;
        }

        // The blurbs are cut to the length of the modes, so removing a mode leaves the two lists
        // equally long and only the count wrong.
        string? problem = MenuTuning.Check(modes, MenuTuning.ModeBlurbs.Take(modes.Count).ToList(), prices, MenuTuning.CarAdCounts, defaults, MenuTuning.CarColors, CarModels.Count, links, delay);
        Assert.NotNull(problem);
        Assert.StartsWith(message, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_factory_paints_are_the_colour_table_entries_the_cars_default_to()
    {
        for (int i = 0; i < CarModels.Count; i++)
        {
            // The default is an index, so reordering the colour table without updating the indexes
            // fails here.
            Assert.Equal(CarModels.Get(i).DefaultBodyColor, MenuTuning.CarColors[MenuTuning.DefaultColorIndex[i]].Color);
        }

        Assert.All(Enumerable.Range(0, CarModels.Count), i => Assert.True(CarPaint.CoatMesh(i).TriangleCount > 0));
        Assert.True(MenuMusic.Loop.Length > 5f);
        Assert.All(MenuMusic.Loop.Samples, s => Assert.InRange(s, -1f, 1f));
    }
}
