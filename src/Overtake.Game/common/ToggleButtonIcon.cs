using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Common;

/// <summary>Shows one of two icons on the image of its object, according to the toggle on the same object.</summary>
public sealed class ToggleButtonIcon : Behaviour
{
    public Picture? onIcon;

    public Picture? offIcon;

    /// <summary>The toggle on the same object, taken before the first frame.</summary>
    public Toggle? toggleButton;

    protected override void Start()
    {
        toggleButton = GetComponent<Toggle>();
        toggleButton?.OnValueChanged.AddListener(Click);
        SetIcon();
    }

    /// <summary>Refreshes the icon; the new value is read from the toggle itself.</summary>
    public void Click(bool newValue)
    {
        _ = newValue;
        SetIcon();
    }

    private void SetIcon()
    {
        if (toggleButton is null || GetComponent<Image>() is not { } image)
        {
            return;
        }

        image.Picture = toggleButton.IsOn ? onIcon : offIcon;
    }
}
