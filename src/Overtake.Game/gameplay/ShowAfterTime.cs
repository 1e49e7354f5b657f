using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>Holds a group of coins and brings every collected one back a moment after a collection.</summary>
public sealed class ShowAfterTime : Behaviour
{
    /// <summary>Seconds of scaled time before collected coins reappear.</summary>
    public float delay = 0.15f;

    public SceneObject[] pickups = [];

    private Action? _show;

    /// <summary>Runs <see cref="Show"/> after <see cref="delay"/>; each collection schedules its own.</summary>
    public void ShowObjects()
    {
        _show ??= Show;
        Invoke(_show, delay);
    }

    /// <summary>Activates every coin of the group that is hidden.</summary>
    public void Show()
    {
        foreach (var pickup in pickups)
        {
            if (!pickup.ActiveSelf)
            {
                pickup.SetActive(true);
            }
        }
    }
}
