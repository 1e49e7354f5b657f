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
