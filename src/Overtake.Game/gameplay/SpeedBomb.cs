using System.Collections;
using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The speed bomb: armed the first time the car reaches the bomb speed, it lights a 5-second fuse
/// whenever the car is slower, shown as a draining bar and a beep a second. Back at speed the fuse
/// goes out; a fuse that burns out (and 0.1 s more) wrecks the car. The road movement applies the rule.
/// </summary>
public sealed class SpeedBomb : Behaviour
{
    /// <summary>Below this speed (100 KM/H on the speedometer) an armed bomb's fuse burns.</summary>
    public const float BombSpeed = 50f;

    /// <summary>Seconds of scaled time a fuse burns.</summary>
    public const float FuseSeconds = 5f;

    /// <summary>Seconds of scaled time after a burnt-out fuse before the bomb goes off.</summary>
    public const float GraceSeconds = 0.1f;

    internal const string WreckedText = "WRECKED!!!";

    /// <summary>The beep of a burning fuse, once a second.</summary>
    public AudioClip? bombBeepSound;

    /// <summary>The fuse display; shown exactly while a fuse burns.</summary>
    public SceneObject? _slider;

    /// <summary>The bar of the fuse display: its fill is the fuse left, from 1 down to 0.</summary>
    public Image? foreground;

    private float lerpAmount;

    private bool isStarting;

    /// <summary>Armed: set the first time the car reaches the bomb speed, never cleared in a run.</summary>
    public bool canStart;

    private AudioSource? audioSource;

    // The fuse and the beep are routines made once and restarted, so lighting a fuse allocates nothing.
    private readonly Fuse _fuse;
    // One beep, then a second later the next beep as a new routine, until the fuse goes out.
    private readonly DelayedAction[] _beeps = new DelayedAction[2];
    private int _nextBeep;
    private readonly WaitSeconds _second = new(1f);
    private readonly WaitSeconds _grace = new(GraceSeconds);

    public SpeedBomb()
    {
        _fuse = new Fuse(this);
        _beeps[0] = new DelayedAction(NextBeep, first: Beep);
        _beeps[1] = new DelayedAction(NextBeep, first: Beep);
    }

    /// <summary>Whether a fuse is burning.</summary>
    internal bool IsBurning => isStarting;

    /// <summary>The fill last written to the bar.</summary>
    internal float LerpAmount => lerpAmount;

    /// <summary>Beeps played so far.</summary>
    internal int BeepCount { get; private set; }

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (Host.Store.GetInt(ProgressKeys.CurrentMode) != ProgressKeys.SpeedBombMode)
        {
            Enabled = false;
        }
    }

    /// <summary>Lights the fuse if none burns.</summary>
    public void StartSlider()
    {
        _slider?.SetActive(true);
        lerpAmount = 0f;
        if (!isStarting)
        {
            StartRoutine(SetSlider(FuseSeconds));
        }
    }

    /// <summary>Puts the fuse out (a new one starts full).</summary>
    public void StopSlider()
    {
        _slider?.SetActive(false);
        isStarting = false;
        StopAllRoutines();
    }

    private IEnumerator SetSlider(float seconds) => _fuse.Restart(seconds);

    private IEnumerator StartSound()
    {
        var beep = _beeps[_nextBeep];
        _nextBeep ^= 1;
        return beep.Restart(_second);
    }

    private void Beep()
    {
        BeepCount++;
        if (bombBeepSound is not null)
        {
            audioSource?.PlayOneShot(bombBeepSound);
        }
    }

    private void NextBeep() => StartRoutine(StartSound());

    /// <summary>The burning fuse: drains the bar over its seconds, waits the grace, then the bomb goes off.</summary>
    private sealed class Fuse(SpeedBomb bomb) : IEnumerator
    {
        private float _seconds;
        private float _elapsed;
        private int _step;

        public object? Current { get; private set; }

        public Fuse Restart(float seconds)
        {
            _seconds = seconds;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                bomb.isStarting = true;
                bomb.StartRoutine(bomb.StartSound());
                _elapsed = 0f;
                _step = 1;
            }

            if (_step == 1)
            {
                // The first step runs in the frame the fuse is lit.
                if (_elapsed < _seconds)
                {
                    _elapsed += bomb.Time.DeltaTime;
                    // From 1 to 0, spelled out: float.Lerp may fuse its multiply-add on one build and not another.
                    bomb.lerpAmount = 1f - Math.Clamp(_elapsed / _seconds, 0f, 1f);
                    if (bomb.foreground is not null)
                    {
                        bomb.foreground.FillAmount = bomb.lerpAmount;
                    }

                    Current = null;
                    return true;
                }

                _step = 2;
                Current = bomb._grace;
                return true;
            }

            if (_step == 2)
            {
                _step = 3;
                Current = null;
                bomb.StopSlider();
                GameManager.Instance?.OnGameOver(WreckedText);
            }

            return false;
        }

        public void Reset() => Restart(_seconds);
    }
}
