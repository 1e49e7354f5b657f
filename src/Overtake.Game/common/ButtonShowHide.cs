using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Common;

/// <summary>Shows or hides a group of objects; each click of the button on the same object flips it.</summary>
public sealed class ButtonShowHide : Behaviour
{
    public bool startShowGroup;

    public SceneObject?[] showHideGroup = [];

    /// <summary>Whether the group is shown now.</summary>
    public bool show;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(Click);
        }
        else
        {
            Log.Warning($"ButtonShowHide on '{SceneObject.Name}' has no button to listen to; only Click toggles it.");
        }

        show = startShowGroup;
        ShowHideUpdate();
    }

    /// <summary>Flips the group, as a click of the button does.</summary>
    public void Click()
    {
        show = !show;
        ShowHideUpdate();
    }

    private void ShowHideUpdate()
    {
        foreach (var obj in showHideGroup)
        {
            // An empty slot or an object already destroyed is skipped, not an error.
            if (obj is { IsAlive: true })
            {
                obj.SetActive(show);
            }
        }
    }
}
