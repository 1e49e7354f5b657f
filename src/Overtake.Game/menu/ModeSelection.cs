using System.Collections;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Services;

namespace Overtake.Game.Menu;

/// <summary>
/// The mode panel: five tiles side by side in a horizontal scroll view. Shows which modes are unlocked and
/// which is chosen, starts a run in an unlocked mode (level mode opens the level grid), and sells the locked
/// ones through the unlock offer: a purchase (the balance must be above the price) or reward videos.
/// </summary>
public sealed class ModeSelection : Behaviour, IModeUnlockTarget
{
    public const float ScrollTo = 0.35f;

    public const float ScrollSeconds = 0.5f;

    private static ModeSelection? s_instance;

    public SceneObject? unlockModePanel;

    public SceneObject? levelSelection;

    public SceneObject? loading;

    public Text? priceText;

    public Text? adCountText;

    public Text? modeNameText;

    public ScrollRect? _scrollRect;

    public List<SceneObject> lockImages = new();

    public List<SceneObject> flareAnimations = new();

    public List<SceneObject> ToAndFroAnimations = new();

    public List<ModeData> modes = new();

    private int modeIndex;

    private float lerpAmount;

    private RoutineHandle _scroll;

    public static ModeSelection? Instance => Singleton.Live(s_instance);

    /// <summary>The mode index last tapped.</summary>
    public int ModeIndex => modeIndex;

    /// <summary>The last position set by the scroll animation.</summary>
    public float LerpAmount => lerpAmount;

    protected override void Awake()
    {
        if (Singleton.Claim(ref s_instance, this))
        {
            RewardTargets.ModeUnlock = this;
        }
    }

    // Neither the singleton slot nor the reward routing may hold the menu that is gone through the runs after it.
    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }

        if (RewardTargets.ModeUnlock == this)
        {
            RewardTargets.ModeUnlock = null;
        }
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Marks the tiles from the store and brings a chosen mode of 2 or more into view.</summary>
    public void Refresh()
    {
        var store = Host.Store;
        SetAll(lockImages, true);
        SetAll(flareAnimations, false);
        SetAll(ToAndFroAnimations, false);
        int current = ChosenMode(store, modes.Count);
        for (int i = 0; i < modes.Count; i++)
        {
            if (store.IsFlagSet(ProgressKeys.Mode(i)))
            {
                lockImages[i].SetActive(false);
                flareAnimations[i].SetActive(true);
                if (current == i)
                {
                    ToAndFroAnimations[i].SetActive(true);
                }
            }
        }

        if (current >= 2)
        {
            StopRoutine(_scroll);
            _scroll = StartRoutine(Scroll(0f, ScrollTo, ScrollSeconds));
        }
    }

    /// <summary>The stored "CurrentMode", or mode 0 when the store holds a value no tile has.</summary>
    public static int ChosenMode(Overtake.Engine.Storage.IProgressStore store, int modeCount)
    {
        ArgumentNullException.ThrowIfNull(store);
        int stored = store.GetInt(ProgressKeys.CurrentMode);
        return (uint)stored < (uint)modeCount ? stored : 0;
    }

    public IEnumerator Scroll(float from, float to, float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            lerpAmount = MathUtil.Lerp(from, to, elapsed / seconds);
            if (_scrollRect is not null)
            {
                _scrollRect.HorizontalNormalizedPosition = lerpAmount;
            }

            yield return null;
        }
    }

    /// <summary>The event a start in this mode sends: "TRM" for the endless run, "CM" for the career, else none.</summary>
    public static string? StartEvent(int mode) => mode switch
    {
        ProgressKeys.EndlessMode => "TRM",
        ProgressKeys.LevelMode => "CM",
        _ => null,
    };

    public void _SelectMode(int index)
    {
        var store = Host.Store;
        modeIndex = index;
        var menu = MainMenuManager.Instance;
        if (store.IsFlagSet(ProgressKeys.Mode(index)))
        {
            store.SetInt(ProgressKeys.CurrentMode, index);
            if (StartEvent(index) is { } name)
            {
                AnalyticsManager.Instance?.SendCustomEvent(name);
            }

            menu?.EnablePanel(index == ProgressKeys.LevelMode ? levelSelection : loading);

            return;
        }

        // Level mode and speed bomb unlock by starting any run; they are not sold.
        if (index is ProgressKeys.LevelMode or ProgressKeys.SpeedBombMode || (uint)index >= (uint)modes.Count)
        {
            return;
        }

        var mode = modes[index];
        if (modeNameText is not null)
        {
            modeNameText.Value = mode.modeName;
        }

        if (priceText is not null)
        {
            priceText.Value = mode.price.ToString(CultureInfo.InvariantCulture);
        }

        WriteCount(index);
        unlockModePanel?.SetActive(true);
    }

    public void _BuyButton()
    {
        var store = Host.Store;
        if ((uint)modeIndex >= (uint)modes.Count)
        {
            return;
        }

        int price = modes[modeIndex].price;
        int currency = store.GetInt(ProgressKeys.Currency);
        if (currency <= price)
        {
            MainMenuManager.Instance?._FreeCash();
            return;
        }

        if (UnlockEvent(modeIndex, bought: true) is { } name)
        {
            AnalyticsManager.Instance?.SendCustomEvent(name);
        }

        store.SetInt(ProgressKeys.Currency, currency - price);
        store.SetFlag(ProgressKeys.Mode(modeIndex));
        store.SetInt(ProgressKeys.CurrentMode, modeIndex);
        unlockModePanel?.SetActive(false);
        Refresh();
    }

    public void _WatchVideo()
    {
        if (AdsManager.Instance is { } ads)
        {
            ads.modeUnlockButtonPressed = true;
            ads.ShowRewardedAd();
        }
    }

    /// <summary>A completed mode video: one more toward the tapped mode, which unlocks at its target.</summary>
    public void OnModeUnlock()
    {
        if ((uint)modeIndex >= (uint)modes.Count)
        {
            return;
        }

        var store = Host.Store;
        string key = ProgressKeys.ModeAdCount(modeIndex);
        int count = store.GetInt(key) + 1;
        store.SetInt(key, count);
        if (count >= modes[modeIndex].adCount)
        {
            if (UnlockEvent(modeIndex, bought: false) is { } name)
            {
                AnalyticsManager.Instance?.SendCustomEvent(name);
            }

            store.SetFlag(ProgressKeys.Mode(modeIndex));
            store.SetInt(ProgressKeys.CurrentMode, modeIndex);
            unlockModePanel?.SetActive(false);
            Refresh();
        }

        WriteCount(modeIndex);
    }

    /// <summary>Closes the unlock offer without buying.</summary>
    public void _CloseModeOffer() => unlockModePanel?.SetActive(false);

    private static string? UnlockEvent(int index, bool bought) => index switch
    {
        4 => bought ? "UnlockFRC" : "UnlockFRRA",
        3 => bought ? "UnlockTTC" : "UnlockTTRA",
        2 => bought ? "UnlockSBC" : "UnlockSBRA",
        _ => null,
    };

    private void WriteCount(int index)
    {
        if (adCountText is not null)
        {
            adCountText.Value = Host.Store.GetInt(ProgressKeys.ModeAdCount(index)).ToString(CultureInfo.InvariantCulture) + "/" + modes[index].adCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (var obj in objects)
        {
            obj.SetActive(active);
        }
    }
}
