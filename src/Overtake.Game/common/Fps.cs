using System.Collections;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Common;

/// <summary>A frame-rate read-out on the overlay, or "Pause" while the game does not run at normal speed.</summary>
public sealed class Fps : Behaviour
{
    private const string PauseText = "Pause";
    private const int OverlayDepth = 2;

    /// <summary>The text drawn.</summary>
    public string label = "";

    /// <summary>The last measured frames per second.</summary>
    public float count;

    private readonly WaitSeconds _sample = new(0.1f);
    private readonly WaitSeconds _interval = new(0.5f);
    private int _depth;
    private double _shownValue = double.NaN;
    private string _shownText = "";

    protected override void Start() => StartRoutine(Measure());

    protected override void OnOverlay(Overlay overlay)
    {
        // The depth is this read-out's own; other overlay users keep theirs.
        int previous = overlay.Depth;
        overlay.Depth = _depth;
        overlay.Label(5, 40, 100, 25, label);
        overlay.Depth = previous;
    }

    private IEnumerator Measure()
    {
        _depth = OverlayDepth;
        while (true)
        {
            if (Time.TimeScale == 1f)
            {
                yield return _sample;

                // A frame of no time has no rate; keep the last one rather than show infinity.
                if (Time.DeltaTime > 0f)
                {
                    count = 1f / Time.DeltaTime;
                }

                label = Format(count);
            }
            else
            {
                label = PauseText;
            }

            yield return _interval;
        }
    }

    private string Format(float value)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded != _shownValue)
        {
            // Only a changed reading makes a new string.
            _shownValue = rounded;
            _shownText = "FPS :" + rounded.ToString("F0", CultureInfo.InvariantCulture);
        }

        return _shownText;
    }
}
