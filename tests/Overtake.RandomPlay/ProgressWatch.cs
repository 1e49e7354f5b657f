using System.Globalization;
using Overtake.Engine.Storage;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;

namespace Overtake.RandomPlay;

/// <summary>One write that changed a stored value, with what the run looked like at that moment.</summary>
internal readonly record struct StoreChange(string Key, bool Had, int Old, int New, RunContext Run);

/// <summary>The run under way when a value was written (none outside a run).</summary>
internal readonly record struct RunContext(GameManager? Game, bool Over, bool Demo, int Total, bool Doubled, bool Completed)
{
    public static RunContext Now() => GameManager.Instance is { } g
        ? new RunContext(g, g.isGameOver, g.IsDemo, g.Total, g.RewardDoubled, g.LevelCompleted)
        : default;
}

/// <summary>
/// The player's progress store with every write noted: the harness checks after each frame that the changes it
/// saw were made by an operation the game has for them (a run's end, a video, a purchase, the cheat button, a
/// completed level), and after each step that the stored values are in range.
/// </summary>
internal sealed class WatchedStore(IProgressStore inner) : IProgressStore
{
    private IProgressStore inner = inner;

    public List<StoreChange> Changes { get; } = new();

    /// <summary>Set by an erase of the whole store; cleared by the harness after the frame.</summary>
    public bool Erased { get; set; }

    public int EraseCount { get; private set; }

    /// <summary>The store underneath; a launch on a store file opens it anew.</summary>
    public IProgressStore Inner
    {
        get => inner;
        set => inner = value;
    }

    public int GetInt(string key) => inner.GetInt(key);

    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        bool had = inner.HasKey(key);
        int old = inner.GetInt(key);
        inner.SetInt(key, value);
        if (!had || old != value)
        {
            Changes.Add(new StoreChange(key, had, old, value, RunContext.Now()));
        }
    }

    public float GetFloat(string key) => inner.GetFloat(key);

    public void SetFloat(string key, float value)
    {
        float old = inner.GetFloat(key);
        inner.SetFloat(key, value);
        if (key == ProgressKeys.Distance && value != old)
        {
            // Kept in the int fields as bits: only the order matters to the checks.
            Changes.Add(new StoreChange(key, true, BitConverter.SingleToInt32Bits(old), BitConverter.SingleToInt32Bits(value), RunContext.Now()));
        }
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteAll()
    {
        inner.DeleteAll();
        Erased = true;
        EraseCount++;
    }

    public void SetMany(IReadOnlyList<StoreEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var e in entries)
        {
            if (e.Type == StoreValueType.Int)
            {
                SetInt(e.Key, e.IntValue);
            }
            else
            {
                SetFloat(e.Key, e.FloatValue);
            }
        }
    }

    public IReadOnlyList<StoreEntry> Snapshot() => inner.Snapshot();
}

/// <summary>What the harness saw happen in one frame, for the store's changes to be explained by.</summary>
internal sealed class FrameWitness
{
    /// <summary>The cheat button's click fired this frame.</summary>
    public bool CheatClicked;

    /// <summary>A buy button (mode offer or garage) fired this frame.</summary>
    public bool BuyClicked;

    /// <summary>The "LevelIndex" of each "CMLC" sent this frame: the index of the level the completion unlocks.</summary>
    public readonly List<long> LevelsCompleted = new();

    /// <summary>Whether the analytics service takes events at all (without it no "CMLC" can be seen).</summary>
    public bool AnalyticsOn;

    public void Clear()
    {
        CheatClicked = false;
        BuyClicked = false;
        LevelsCompleted.Clear();
    }
}

/// <summary>The rules stored progress keeps, checked write by write and value by value.</summary>
internal sealed class ProgressRules
{
    private readonly Dictionary<GameManager, int> _payments = new(ReferenceEqualityComparer.Instance);

    /// <summary>A reward video has run and its one grant is still to come.</summary>
    public bool VideoCredit { get; set; }

    public int Grants { get; private set; }

    public int Purchases { get; private set; }

    public int RunPayments { get; private set; }

    public int LevelUnlocks { get; private set; }

    /// <summary>Explains this frame's changes; returns a description of each one that has no cause.</summary>
    public IEnumerable<string> Explain(WatchedStore store, FrameWitness seen)
    {
        var changes = store.Changes;
        var unlockedPrices = new List<int>();
        foreach (var c in changes)
        {
            if (c.New == 1 && c.Old != 1 && ModeIndex(c.Key) is { } m && m < MenuTuning.Modes.Count)
            {
                unlockedPrices.Add(MenuTuning.Modes[m].price);
            }

            if (c.New == 1 && c.Old != 1 && Indexed(c.Key, ProgressKeys.CarOwnedPrefix) is { } car && car < MenuTuning.CarPrices.Count)
            {
                unlockedPrices.Add(MenuTuning.CarPrices[car]);
            }
        }

        var completed = new List<long>(seen.LevelsCompleted);
        foreach (var c in changes)
        {
            if (Problem(c, store, seen, unlockedPrices, completed) is { } problem)
            {
                yield return problem;
            }
        }
    }

    private string? Problem(StoreChange c, WatchedStore store, FrameWitness seen, List<int> unlockedPrices, List<long> completed)
    {
        string key = c.Key;
        if (store.Erased)
        {
            // The first-run seeding writes its defaults after the erase; the range checks cover their values.
            return null;
        }

        if (key == ProgressKeys.Currency)
        {
            return CurrencyProblem(c, seen, unlockedPrices);
        }

        if (key == ProgressKeys.Distance)
        {
            float old = BitConverter.Int32BitsToSingle(c.Old), now = BitConverter.Int32BitsToSingle(c.New);
            if (now < old)
            {
                return F($"best \"Distance\" went down from {old} to {now}");
            }

            return c.Run is { Game: not null, Over: true, Demo: false } && store.GetInt(ProgressKeys.CurrentMode) == ProgressKeys.EndlessMode
                ? null
                : F($"best \"Distance\" written {now} outside the end of an endless run");
        }

        if (IsUnlockFlag(key) && c.Had && c.Old == 1 && c.New != 1)
        {
            return F($"unlock flag \"{key}\" taken back from 1 to {c.New}");
        }

        if (Indexed(key, ProgressKeys.LevelPrefix) is { } level && c.New == 1)
        {
            LevelUnlocks++;
            if (level == 0)
            {
                return null;
            }

            if (store.GetInt(ProgressKeys.Level(level - 1)) != 1)
            {
                return F($"\"{key}\" unlocked while \"Level{level - 1}\" is locked");
            }

            // The completed level's event is the witness: it carries the index of the level it unlocks (the
            // completed one plus one). Without analytics the run's own completion stands in.
            int at = completed.IndexOf(level);
            if (at >= 0)
            {
                completed.RemoveAt(at);
                return null;
            }

            if (!seen.AnalyticsOn && c.Run is { Completed: true, Demo: false })
            {
                return null;
            }

            return F($"\"{key}\" unlocked with no completed level {level - 1} in that frame (no \"CMLC\" with \"LevelIndex\" {level})");
        }

        if (Indexed(key, ProgressKeys.ModeAdCountPrefix) is not null || Indexed(key, ProgressKeys.CarAdCountPrefix) is not null)
        {
            if (c.New != c.Old + 1)
            {
                return F($"video counter \"{key}\" went from {c.Old} to {c.New}");
            }

            if (!VideoCredit)
            {
                return F($"video counter \"{key}\" grew with no reward video watched");
            }

            VideoCredit = false;
            Grants++;
        }

        return null;
    }

    private string? CurrencyProblem(StoreChange c, FrameWitness seen, List<int> unlockedPrices)
    {
        long delta = (long)c.New - c.Old;
        if (c.New < 0)
        {
            return F($"\"Currency\" went negative: {c.Old} -> {c.New}");
        }

        if (seen.CheatClicked && c.New == (int)MainMenuManager.CheatGrant)
        {
            return null;
        }

        if (seen.BuyClicked && delta < 0 && unlockedPrices.Remove((int)-delta))
        {
            Purchases++;
            return null;
        }

        if (c.Run is { Game: { } game, Over: true, Demo: false } run && c.New == Clamp((long)c.Old + run.Total))
        {
            _payments.TryGetValue(game, out int paid);
            if (paid == 0)
            {
                _payments[game] = 1;
                RunPayments++;
                return null;
            }

            if (paid == 1 && run.Doubled && VideoCredit)
            {
                _payments[game] = 2;
                VideoCredit = false;
                Grants++;
                return null;
            }

            return F($"\"Currency\" paid the run's money ({run.Total}) a {(paid == 1 ? "second time without a video" : "third time")}: {c.Old} -> {c.New}");
        }

        if (VideoCredit && c.New == Clamp((long)c.Old + 1000))
        {
            VideoCredit = false;
            Grants++;
            return null;
        }

        string run2 = c.Run.Game is null ? "no run" : $"a run (over {c.Run.Over}, money {c.Run.Total}, demo {c.Run.Demo})";
        return F($"\"Currency\" changed {c.Old} -> {c.New} by no operation that pays or charges (cheat {seen.CheatClicked}, buy {seen.BuyClicked}, video {VideoCredit}, {run2})");
    }

    /// <summary>The stored values' ranges; the first that is broken, or null.</summary>
    public static string? RangeProblem(IProgressStore store)
    {
        int currency = store.GetInt(ProgressKeys.Currency);
        if (currency < 0)
        {
            return F($"\"Currency\" is {currency}");
        }

        int current = store.GetInt(ProgressKeys.CurrentLevel);
        if (current is < 0 or > 10)
        {
            return F($"\"CurrentLevel\" is {current}");
        }

        if (store.GetInt(ProgressKeys.Level(current)) != 1)
        {
            return F($"\"CurrentLevel\" {current} is not unlocked");
        }

        int next = store.GetInt(ProgressKeys.NextLevel);
        if (next is < 0 or > 9)
        {
            return F($"\"NextLevel\" is {next}");
        }

        int mode = store.GetInt(ProgressKeys.CurrentMode);
        if (mode is < 0 or > 4)
        {
            return F($"\"CurrentMode\" is {mode}");
        }

        int car = store.GetInt(ProgressKeys.SelectedCar);
        if (store.GetInt(ProgressKeys.CarOwned(car)) != 1)
        {
            return F($"\"SelectedCar\" {car} is not owned");
        }

        foreach (var e in store.Snapshot())
        {
            if (IsFlag(e.Key) && (e.Type != StoreValueType.Int || e.IntValue is not (0 or 1)))
            {
                return F($"flag \"{e.Key}\" holds {(e.Type == StoreValueType.Int ? e.IntValue : e.FloatValue)}");
            }
        }

        return null;
    }

    private static bool IsUnlockFlag(string key) =>
        Indexed(key, ProgressKeys.LevelPrefix) is not null || ModeIndex(key) is not null || Indexed(key, ProgressKeys.CarOwnedPrefix) is not null;

    private static bool IsFlag(string key) =>
        IsUnlockFlag(key) || key is ProgressKeys.LoadFirstTime or ProgressKeys.Tutorial or ProgressKeys.MusicState or ProgressKeys.ScreenShake or ProgressKeys.Ghost;

    private static int? ModeIndex(string key) => Indexed(key, ProgressKeys.ModePrefix);

    /// <summary>The index of a key of a family ("Level3" -> 3), or null when the key is not of it.</summary>
    internal static int? Indexed(string key, string prefix)
    {
        if (key.Length <= prefix.Length || !key.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var digits = key.AsSpan(prefix.Length);
        foreach (char ch in digits)
        {
            if (ch is < '0' or > '9')
            {
                return null;
            }
        }

        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : null;
    }

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
