using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Content;
using Overtake.Game.Services;

namespace Overtake.Game.Menu;

/// <summary>
/// The level grid: one button per level, numbered from 1, a lock mark on locked levels and a highlight and
/// marker on the most recently unlocked one. Tapping a level shows its goal; the start button works only for
/// unlocked levels. Once the tenth level is done a further button offers the final race.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    /// <summary>Child positions inside a level button.</summary>
    public const int HighlightChild = 0;
    public const int LockChild = 2;
    public const int MarkerChild = 3;

    public SceneObject? buttonsPanel;

    public Text? description;

    public Button? nextButton;

    public LevelData[] descriptions = [];

    /// <summary>The final race's button, shown once "Level10" is 1; selects level index 10.</summary>
    public SceneObject? finalRaceButton;

    /// <summary>Optional: a frame moved onto the selected level's button (hidden for the final race).</summary>
    public RectTransform? selectionFrame;

    private readonly List<Text> _labels = new();

    private int currentIndex;

    private bool _bound;

    /// <summary>The selected level index.</summary>
    public int CurrentIndex => currentIndex;

    protected override void OnEnable()
    {
        InitLevel();
        OnLevelSelect(NextLevelOrDefault());
    }

    /// <summary>Marks every level button from the store and binds its click the first time.</summary>
    public void InitLevel()
    {
        if (buttonsPanel is null)
        {
            return;
        }

        var store = Host.Store;
        int next = NextLevelOrDefault();
        var t = buttonsPanel.Transform;
        for (int k = 0; k < t.ChildCount; k++)
        {
            var button = t.GetChild(k).SceneObject;
            if (store.IsFlagSet(ProgressKeys.Level(k)) && button.Transform.GetChild(LockChild).SceneObject.GetComponent<Image>() is { } lockMark)
            {
                lockMark.Enabled = false;
            }

            _labels.Clear();
            button.GetComponentsInChildren(_labels, includeInactive: true);
            if (_labels.Count > 0)
            {
                _labels[0].Value = (k + 1).ToString(CultureInfo.InvariantCulture);
            }

            if (!_bound && button.GetComponent<Button>() is { } click)
            {
                int index = k;
                click.OnClick.AddListener(() => OnLevelSelect(index));
            }

            var marker = button.Transform.GetChild(MarkerChild).SceneObject;
            if (next == k)
            {
                if (button.Transform.GetChild(HighlightChild).SceneObject.GetComponent<Image>() is { } highlight)
                {
                    highlight.Enabled = true;
                }

                marker.SetActive(true);
            }
            else
            {
                marker.SetActive(false);
            }
        }

        if (finalRaceButton is not null)
        {
            finalRaceButton.SetActive(store.IsFlagSet(ProgressKeys.Level(Levels.FinalRace)));
            if (!_bound && finalRaceButton.GetComponent<Button>() is { } race)
            {
                race.OnClick.AddListener(() => OnLevelSelect(Levels.FinalRace));
            }
        }

        _bound = true;
    }

    public void OnLevelSelect(int index)
    {
        currentIndex = index;
        var level = (uint)index < (uint)descriptions.Length ? descriptions[index] : Levels.Describe(index);
        if (description is not null && level is not null)
        {
            description.Value = level.description;
        }

        if (selectionFrame is not null && buttonsPanel is not null)
        {
            bool onGrid = (uint)index < (uint)buttonsPanel.Transform.ChildCount;
            selectionFrame.SceneObject.SetActive(onGrid);
            if (onGrid && buttonsPanel.Transform.GetChild(index).SceneObject.GetComponent<RectTransform>() is { } button)
            {
                selectionFrame.AnchorMin = button.AnchorMin;
                selectionFrame.AnchorMax = button.AnchorMax;
                selectionFrame.Pivot = button.Pivot;
                selectionFrame.AnchoredPosition = button.AnchoredPosition + new System.Numerics.Vector2(-8f, 8f);
            }
        }

        if (nextButton is not null)
        {
            nextButton.Interactable = Host.Store.IsFlagSet(ProgressKeys.Level(index));
        }
    }

    public void _StartButton()
    {
        AnalyticsManager.Instance?.SendCustomEvent("LSSTART");
        Host.Store.SetInt(ProgressKeys.CurrentLevel, currentIndex);
    }

    /// <summary>The stored "NextLevel", or level 0 when the store holds a value no button has.</summary>
    private int NextLevelOrDefault()
    {
        int stored = Host.Store.GetInt(ProgressKeys.NextLevel);
        int count = buttonsPanel?.Transform.ChildCount ?? Levels.Count;
        return (uint)stored < (uint)count ? stored : 0;
    }
}
