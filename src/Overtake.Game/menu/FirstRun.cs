using Overtake.Engine.Storage;

namespace Overtake.Game.Menu;

/// <summary>The defaults written when the game starts, run by the preloader on every start.</summary>
public static class FirstRun
{
    /// <summary>
    /// On a first run (a "LoadFirstTime" other than 1) erases the store and writes the defaults;
    /// on every start unlocks the endless mode.
    /// </summary>
    public static void Seed(IProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt(ProgressKeys.LoadFirstTime) != 1)
        {
            // No versioning: a marker we did not write means the store cannot be trusted.
            store.DeleteAll();
            store.SetInt(ProgressKeys.LoadFirstTime, 1);
            store.SetInt(ProgressKeys.MusicState, 1);
            store.SetInt(ProgressKeys.CarOwned(0), 1);
            store.SetInt(ProgressKeys.Currency, 0);
            store.SetInt(ProgressKeys.Level(0), 1);
            store.SetInt(ProgressKeys.CurrentLevel, 0);
            store.SetInt(ProgressKeys.NextLevel, 0);
        }

        EveryStart(store);
    }

    /// <summary>
    /// The step of every start, first run or not: the endless mode is unlocked. A launch straight into
    /// another scene takes it too; the first-run erase stays the preloader's alone, so values imported
    /// into a fresh folder survive such a launch.
    /// </summary>
    public static void EveryStart(IProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(ProgressKeys.Mode(0), 1);
    }
}
