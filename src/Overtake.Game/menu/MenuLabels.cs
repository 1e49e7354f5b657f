using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Content;

namespace Overtake.Game.Menu;

/// <summary>Writes the chosen mode's name into a label each time its object is shown (the main menu's drive button).</summary>
public sealed class ChosenModeLabel : Behaviour
{
    public Text? label;

    public string prefix = "";

    protected override void OnEnable()
    {
        if (label is not null)
        {
            var modes = MenuTuning.Modes;
            label.Value = prefix + modes[ModeSelection.ChosenMode(Host.Store, modes.Count)].modeName;
        }
    }
}

/// <summary>Fills an image's bar from empty to full over a number of seconds of scaled time, from each showing.</summary>
public sealed class FillOverTime : Behaviour
{
    public Image? bar;

    public float seconds = 5f;

    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        if (bar is not null)
        {
            bar.FillAmount = 0f;
        }
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (bar is not null)
        {
            bar.FillAmount = Math.Clamp(_elapsed / seconds, 0f, 1f);
        }
    }
}

/// <summary>
/// The main menu's DAILY button: the day's challenge (its mode and car) and the best of the day's tries, filled
/// each time the button shows. Without a date from the launcher there is no day, and the button stays hidden.
/// </summary>
public sealed class DailyChallengeLabel : Behaviour
{
    public Text? challengeText;

    public Text? bestText;

    public const string NotDrivenText = "NOT DRIVEN TODAY";

    public const string BestPrefix = "TODAY'S BEST: ";

    protected override void OnEnable()
    {
        int day = Host.App.UtcDayStamp;
        if (!Engine.Replay.ReplayData.IsDay(day))
        {
            SceneObject.SetActive(false);
            return;
        }

        var challenge = Gameplay.DailyChallenge.For(day);
        if (challengeText is not null)
        {
            challengeText.Value = MenuTuning.Modes[challenge.Mode].modeName + " · " + CarModels.All[challenge.Car].Name.ToUpperInvariant();
        }

        if (bestText is not null)
        {
            bestText.Value = Gameplay.DailyRun.BestOf(Host.Store, day) is { } best
                ? BestPrefix + Gameplay.DailyRun.Describe(challenge.Mode, best)
                : NotDrivenText;
        }
    }
}
