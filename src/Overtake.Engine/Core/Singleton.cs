namespace Overtake.Engine.Core;

/// <summary>
/// The one pattern for controllers reached through a static instance: on creation a newcomer that finds a
/// live instance on its host destroys its own object; otherwise it takes the slot. An instance destroyed
/// with its scene counts as absent, so the controller of a freshly loaded scene takes over.
/// </summary>
public static class Singleton
{
    /// <summary>The instance in the slot if it is still alive, else null.</summary>
    public static T? Live<T>(T? slot)
        where T : Behaviour => slot is { IsAlive: true } ? slot : null;

    /// <summary>
    /// Claims the slot for <paramref name="newcomer"/>, or destroys the newcomer's object when a live instance
    /// of the same host holds it. Returns whether the newcomer now holds the slot.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T newcomer, bool livesAcrossLoads = false)
        where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(newcomer);

        // An instance of another host (another test's world) does not count.
        if (Live(slot) is { } live && live != newcomer && live.Host == newcomer.Host)
        {
            newcomer.Host.Destroy(newcomer.SceneObject);
            return false;
        }

        slot = newcomer;
        if (livesAcrossLoads)
        {
            newcomer.SceneObject.MarkLivesAcrossLoads();
        }

        return true;
    }
}
