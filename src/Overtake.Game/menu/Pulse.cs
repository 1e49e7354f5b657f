using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>
/// A small looping tile animation on real time: the flare of an unlocked mode (its image breathes) or the
/// back-and-forth of the chosen mode (its object slides to and fro).
/// </summary>
public sealed class Pulse : Behaviour
{
    /// <summary>Cycles per second.</summary>
    public float rate = 0.8f;

    /// <summary>How far the object slides each way, in canvas units (0: it stays put).</summary>
    public Vector2 travel;

    /// <summary>The lowest alpha of the image's colour over a cycle (1: it does not fade).</summary>
    public float minAlpha = 1f;

    private RectTransform? _rect;
    private Image? _image;
    private Vector2 _home;
    private float _alpha;
    private float _phase;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _image = GetComponent<Image>();
        _home = _rect?.AnchoredPosition ?? Vector2.Zero;
        _alpha = _image?.Color.A ?? 1f;
    }

    protected override void OnEnable() => _phase = 0f;

    protected override void Update()
    {
        _phase += Time.UnscaledDeltaTime * rate;
        if (_phase > 1f)
        {
            _phase -= MathF.Floor(_phase);
        }

        float wave = MathF.Sin(_phase * MathF.Tau);
        if (_rect is not null && travel != Vector2.Zero)
        {
            _rect.AnchoredPosition = _home + travel * wave;
        }

        if (_image is not null && minAlpha < 1f)
        {
            float t = 0.5f + 0.5f * wave;
            _image.Color = _image.Color.WithAlpha(_alpha * (minAlpha + (1f - minAlpha) * t));
        }
    }
}
