/*
 * Checks the level grid: its locks and markers, the description of the chosen level and what the
 * start button records. Grid stores the unlocked levels and the next level, then opens the menu
 * and clicks through to the grid. Store keys and indexes count from 0 while the buttons count from
 * 1, so the button Level1 belongs to the key Level0.
 */
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Content;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;

namespace Overtake.Game.Tests.Menu;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// Unlocks levels 0 up to and including unlockedUpTo, so 0 still unlocks one. The store has to
    /// be complete before the menu opens.
    /// </summary>
    private static MenuWorld Grid(int unlockedUpTo, int nextLevel)
    {
        var store = new MemoryProgressStore();
        store.SetInt("Mode0", 1);
        store.SetInt("Mode1", 1);
        for (int i = 0; i <= unlockedUpTo; i++)
        {
            store.SetInt("Level" + i, 1);
        }

        store.SetInt("NextLevel", nextLevel);
        var w = new MenuWorld(store).OpenMenu();
        w.Click("Play");
        w.Click("SelectMode1");
        return w;
    }

    /// <summary>
    /// Reads one button's state from its children by position, so the order of the children matters
    /// here. The number counts from 1, as on the button.
    /// </summary>
    private static SceneObjectState Button(MenuWorld w, int number)
    {
        var t = w.Find("Level" + number).Transform;
        return new(
            t.GetChild(LevelSelection.HighlightChild).SceneObject.GetComponent<Image>()!.Enabled,
            t.GetChild(LevelSelection.LockChild).SceneObject.GetComponent<Image>()!.Enabled,
            t.GetChild(LevelSelection.MarkerChild).SceneObject.ActiveSelf,
            t.GetChild(1).SceneObject.GetComponent<Text>()!.Value);
    }

    private readonly record struct SceneObjectState(bool Highlight, bool Lock, bool Marker, string Number);

    [Theory]
    // Fresh install; after level 0 (level 1 unlocked and newest); after the last level (all unlocked, back to 0).
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(10, 0, 0)]
    public void The_grid_marks_locks_and_the_newest_level_and_selects_it(int unlockedUpTo, int next, int selected)
    {
        using var w = Grid(unlockedUpTo, next);
        var selection = w.Host.FindFirst<LevelSelection>()!;
        // In the row 1, 1, 1 the buttons 1 and 2 carry no lock, the later ones do, and button 2
        // has the highlight and the marker.
        for (int k = 0; k < Levels.Count; k++)
        {
            var b = Button(w, k + 1);
            Assert.Equal((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Number);
            Assert.Equal(k > unlockedUpTo, b.Lock);
            Assert.Equal(k == next, b.Highlight);
            Assert.Equal(k == next, b.Marker);
        }

        Assert.Equal(selected, selection.CurrentIndex);
        Assert.Equal(Levels.All[selected].description, w.TextOf("DescriptionText"));
        Assert.True(w.Find("StartButton").GetComponent<Button>()!.Interactable);
        // The final race shows only in the last row, where the keys Level0 to Level10 are all set.
        Assert.Equal(unlockedUpTo >= 10, w.IsActive("FinalRace"));
    }

    [Fact]
    public void A_locked_level_shows_its_goal_but_cannot_be_started()
    {
        using var w = Grid(1, 1);
        // Button 6 stands for index 5, which is locked because only 0 and 1 are open.
        w.Click("Level6");
        Assert.Equal(Levels.All[5].description, w.TextOf("DescriptionText"));
        Assert.False(w.Find("StartButton").GetComponent<Button>()!.Interactable);
        // Passes when the click is not taken at all, and also when it is taken but no loading
        // screen follows.
        Assert.False(w.Host.Ui.ClickNamed("StartButton") && w.IsActive(MenuScene.LoadingPanel));
        Assert.True(w.IsActive(MenuScene.LevelSelectionPanel));
    }

    [Fact]
    public void Start_on_level_4_records_it_sends_LSSTART_and_shows_the_loading_screen()
    {
        using var w = Grid(5, 5);
        w.Click("Level5");
        w.Click("StartButton");
        // Button 5 is stored as index 4.
        Assert.Equal(4, w.Store.GetInt("CurrentLevel"));
        // The order counts: the level start is reported before the loading screen.
        Assert.Equal(["LSSTART", "LOADING"], w.Events.TakeLast(2));
        Assert.True(w.IsActive(MenuScene.LoadingPanel));
    }

    [Fact]
    public void After_the_tenth_level_the_final_race_button_selects_the_race()
    {
        using var w = Grid(10, 0);
        // This button only selects the race; the level is stored when Start is clicked.
        w.Click("FinalRace");
        Assert.Equal(Levels.Race.description, w.TextOf("DescriptionText"));
        w.Click("StartButton");
        Assert.Equal(Levels.FinalRace, w.Store.GetInt("CurrentLevel"));
    }
}
