using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Common;

/// <summary>Destroys its object <see cref="delay"/> seconds of scaled time after each activation; a paused game holds it.</summary>
public sealed class DestroyAfterTime : Behaviour
{
    public float delay = 0.5f;

    private WaitSeconds? _wait;
    private RoutineHandle _routine;

    protected override void OnEnable()
    {
        // Deactivation already ends the routine; stopping here also covers a behaviour switched off and on.
        StopRoutine(_routine);
        if (_wait is null || _wait.Seconds != delay)
        {
            _wait = new WaitSeconds(delay);
        }

        _routine = StartRoutine(DestroyLater(_wait));
    }

    private IEnumerator DestroyLater(WaitSeconds wait)
    {
        yield return wait;
        Host.Destroy(SceneObject);
    }
}
