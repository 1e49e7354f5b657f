using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>
/// Blinks the car body for a short recovery window after a hit; while it is enabled further hits
/// do not count. Add it disabled: the car enables it on a hit and it disables itself.
/// </summary>
public sealed class DamageFlash : Behaviour
{
    private static readonly WaitSeconds s_blink = new(0.15f);

    /// <summary>Seconds of scaled time the flash, and with it the protection, lasts.</summary>
    internal float disableTime;

    internal SceneObject? playerBody;

    private WaitSeconds? _end;

    protected override void OnEnable()
    {
        if (_end is null || _end.Seconds != disableTime)
        {
            _end = new WaitSeconds(disableTime);
        }

        StartRoutine(End(_end));
        StartRoutine(Blink());
    }

    protected override void OnDisable()
    {
        // The body must be visible after the flash, whatever phase the blink was in.
        playerBody?.SetActive(true);
        StopAllRoutines();
    }

    private IEnumerator End(WaitSeconds wait)
    {
        yield return wait;
        Enabled = false;
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            playerBody?.SetActive(false);
            yield return s_blink;
            playerBody?.SetActive(true);
            yield return s_blink;
        }
    }
}
