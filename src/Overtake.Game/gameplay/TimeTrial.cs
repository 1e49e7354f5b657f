using System.Collections;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The time-trial clock: 90 seconds shown in minutes and seconds, counted down once per second of
/// scaled time; the road movement starts it a fixed delay after the run begins. At zero the run is over.
/// </summary>
public sealed class TimeTrial : Behaviour
{
    internal const string TimeUpText = "TIME IS UP!";
    private const string Prefix = "Time Left: <size=50>";
    private const string Suffix = "</size>";

    /// <summary>The clock display; shown from the first tick on.</summary>
    public Text? timeText;

    private float time;

    // Each tick starts the next one as a new routine just before it ends, so two tick objects taking
    // turns are enough, and the chain allocates nothing.
    private readonly DelayedAction[] _ticks = new DelayedAction[2];
    private int _nextTick;
    private readonly WaitSeconds _second = new(1f);

    public TimeTrial()
    {
        _ticks[0] = new DelayedAction(NextTick, first: Tick);
        _ticks[1] = new DelayedAction(NextTick, first: Tick);
    }

    /// <summary>Seconds left on the clock.</summary>
    internal float TimeLeft => time;

    protected override void Start()
    {
        if (Host.Store.GetInt(ProgressKeys.CurrentMode) != ProgressKeys.TimeTrialMode)
        {
            Enabled = false;
        }

        time = 91f;
    }

    /// <summary>One tick of the clock as a routine; it starts the next tick itself, one second later.</summary>
    public IEnumerator Timer()
    {
        var tick = _ticks[_nextTick];
        _nextTick ^= 1;
        return tick.Restart(_second);
    }

    /// <summary>One tick: take a second off, end the run at zero, show the clock; a second later the next tick starts.</summary>
    private void Tick()
    {
        time -= 1f;
        if (time <= 0f)
        {
            // No tick follows this one.
            StopAllRoutines();
            GameManager.Instance?.OnGameOver(TimeUpText);
        }

        DisplayTime(time);
    }

    private void NextTick() => StartRoutine(Timer());

    private void DisplayTime(float timeToDisplay)
    {
        if (timeText is null)
        {
            return;
        }

        if (!timeText.SceneObject.ActiveSelf)
        {
            timeText.SceneObject.SetActive(true);
        }

        float minutes = MathF.Floor(timeToDisplay / 60f);
        float seconds = MathF.Floor(timeToDisplay % 60f);
        Span<char> chars = stackalloc char[64];
        int n = Copy(chars, 0, Prefix);
        n += Digits(chars[n..], minutes);
        chars[n++] = ':';
        n += Digits(chars[n..], seconds);
        n = Copy(chars, n, Suffix);
        timeText.SetValue(chars[..n]);
    }

    // "{0:00}": at least two digits, a minus sign in front of a negative figure.
    private static int Digits(Span<char> chars, float value)
    {
        ((int)value).TryFormat(chars, out int n, "00", CultureInfo.InvariantCulture);
        return n;
    }

    private static int Copy(Span<char> chars, int at, string text)
    {
        text.AsSpan().CopyTo(chars[at..]);
        return at + text.Length;
    }
}
