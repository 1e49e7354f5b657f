using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Game.Gameplay;

/// <summary>The finish line: the first car through it decides the race, and the game drops into slow motion.</summary>
public sealed class RaceEndTrigger : Behaviour
{
    /// <summary>The time scale once a body has left the finish line.</summary>
    public const float SlowMotion = 0.015f;

    internal const string WinMessage = "YOU WIN";
    internal const string LoseMessage = "YOU LOOSE";

    protected override void OnTriggerExit(Collider other)
    {
        if (RaceCar.IsCar(other))
        {
            Log.Debug(WinMessage);
        }
        else if (other.SceneObject.CompareTag("RaceCar"))
        {
            Log.Debug(LoseMessage);
        }

        Time.TimeScale = SlowMotion;
    }
}
