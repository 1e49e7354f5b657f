using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>
/// Blinks the car body for a short recovery window after a hit; while it is enabled further hits
/// do not count. Add it disabled: the car enables it on a hit and it disables itself.
/// </summary>
public sealed class DamageFlash : Behaviour
{
    /// <summary>Seconds of scaled time the flash, and with it the protection, lasts.</summary>
    internal float disableTime;

    internal SceneObject? playerBody;

    private WaitSeconds? _end;

    // The two routines are written out so one pair serves every hit without allocating.
    private DelayedAction? _ending;
    private BlinkBody? _blinking;

    protected override void Awake()
    {
        // Made before the first hit, so a hit costs no allocation.
        _end = new WaitSeconds(disableTime);
        _ending = new DelayedAction(() => Enabled = false);
        _blinking = new BlinkBody(this);
    }

    protected override void OnEnable()
    {
        if (_end is null || _end.Seconds != disableTime)
        {
            _end = new WaitSeconds(disableTime);
        }

        _ending ??= new DelayedAction(() => Enabled = false);
        _blinking ??= new BlinkBody(this);
        _ending.Restart(_end);
        _blinking.Restart();
        StartRoutine(_ending);
        StartRoutine(_blinking);
    }

    protected override void OnDisable()
    {
        // The body must be visible after the flash, whatever phase the blink was in.
        playerBody?.SetActive(true);
        StopAllRoutines();
    }

    /// <summary>Hides the body, shows it 0.15 s later, and so on until stopped.</summary>
    private sealed class BlinkBody(DamageFlash owner) : IEnumerator
    {
        // Made with the routine on wake, not lazily at the first hit.
        private readonly WaitSeconds _blink = new(0.15f);
        private bool _hide;

        public object? Current => _blink;

        public void Restart() => _hide = true;

        public bool MoveNext()
        {
            owner.playerBody?.SetActive(!_hide);
            _hide = !_hide;
            return true;
        }

        public void Reset() => Restart();
    }
}
