using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Common;

/// <summary>Deactivates its object <see cref="delay"/> seconds of real time after each activation, paused game or not.</summary>
public sealed class DisableAfterTime : Behaviour
{
    public float delay = 0.5f;

    private WaitRealSeconds? _wait;
    private RoutineHandle _routine;

    protected override void OnEnable()
    {
        StopRoutine(_routine);
        if (_wait is null || _wait.Seconds != delay)
        {
            _wait = new WaitRealSeconds(delay);
        }

        _routine = StartRoutine(DisableLater(_wait));
    }

    private IEnumerator DisableLater(WaitRealSeconds wait)
    {
        yield return wait;
        SceneObject.SetActive(false);
    }
}
