using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Gameplay;

/// <summary>
/// What a hit looks like besides the car's blink: a red glow at the screen's edges that fades out over
/// <see cref="FlashSeconds"/> of game time, and a short jolt of the chase camera. Sits on the driving screen;
/// the car calls <see cref="Play"/> when a hit counts.
/// </summary>
public sealed class HitFeedback : Behaviour
{
    /// <summary>Seconds of scaled time the edge flash takes to fade out.</summary>
    public const float FlashSeconds = 0.4f;

    /// <summary>The edge flash's opacity at the moment of the hit.</summary>
    public const float PeakAlpha = 0.8f;

    public static readonly Color FlashColor = new(0.95f, 0.06f, 0.04f);

    /// <summary>The edge glows; shown while the flash lasts, hidden otherwise.</summary>
    internal SceneObject? flash;

    internal Image[] edges = [];

    /// <summary>The chase camera that jolts; looked up at the start when not set.</summary>
    internal CameraController? chase;

    private float _left;

    /// <summary>Seconds the flash has still to run (0 when none is showing).</summary>
    public float Remaining => _left;

    /// <summary>The flash's opacity now.</summary>
    public float Alpha => _left <= 0f ? 0f : PeakAlpha * Fade(_left / FlashSeconds);

    protected override void Start()
    {
        chase ??= Host.FindFirst<CameraController>();
        flash?.SetActive(false);
    }

    /// <summary>Starts the flash and the jolt again from full strength.</summary>
    public void Play()
    {
        _left = FlashSeconds;
        flash?.SetActive(true);
        Apply();
        chase?.HitShake();
    }

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.DeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            flash?.SetActive(false);
            return;
        }

        Apply();
    }

    // Quick to fall at first and soft at the end, like a light going out.
    private static float Fade(float t) => t * t;

    private void Apply()
    {
        var color = FlashColor.WithAlpha(Alpha);
        for (int i = 0; i < edges.Length; i++)
        {
            edges[i].Color = color;
        }
    }
}
