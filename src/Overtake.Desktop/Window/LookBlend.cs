using System.Numerics;
using Overtake.Engine.Rendering;
using EngineColor = Overtake.Engine.Core.Color;
using EngineMaterial = Overtake.Engine.Rendering.Material;

namespace Overtake.Desktop.Window;

/// <summary>
/// What the window shows of the scene's look: the render state's sky, fog, ambient and sun, and the colours of the
/// materials that change with them. When the sky changes, everything that changed with it in that frame eases from
/// what was on screen to the new values over <see cref="Seconds"/>; the game's own state changes at once.
/// </summary>
internal sealed class LookBlend
{
    public const float Seconds = 3f;

    private readonly SkyMaterial _sky = new("shown sky", EngineColor.Black, EngineColor.Black, EngineColor.Black);
    // Room for every material of a scene up front: a material first drawn mid-run costs no allocation.
    private readonly Dictionary<EngineMaterial, EngineColor> _shown = new(256);
    private readonly Dictionary<EngineMaterial, EngineColor> _from = new(256);
    private SkyMaterial? _target;
    private Snapshot _start;
    private Snapshot _now;
    private double _startTime;
    private float _progress = 1f;
    private int _sceneLoads = -1;

    /// <summary>The sky to draw this frame (the window's own copy while blending).</summary>
    public SkyMaterial Sky => _sky;

    /// <summary>How bright the stars are, 0 to 1.</summary>
    public float Stars => _now.Stars;

    public EngineColor Ambient => _now.Ambient;

    public EngineColor FogColor => _now.FogColor;

    public float FogStart => _now.FogStart;

    public float FogEnd => _now.FogEnd;

    public EngineColor LightColor => _now.LightColor;

    public Vector3 LightDirection => _now.LightDirection;

    /// <summary>True while the look is changing.</summary>
    public bool Blending => _progress < 1f;

    /// <summary>
    /// Follows the render state; <paramref name="lightColor"/> and <paramref name="lightDirection"/> are the scene's
    /// sun as the renderer found it, <paramref name="sceneLoads"/> the host's count of scene loads. Call once a
    /// frame before drawing.
    /// </summary>
    public void Update(RenderState render, EngineColor lightColor, Vector3 lightDirection, double time, int sceneLoads)
    {
        var target = Snapshot.Of(render, lightColor, lightDirection);
        if (_target is null || sceneLoads != _sceneLoads)
        {
            // A new scene starts in its own look: no blend from the last one.
            _sceneLoads = sceneLoads;
            _progress = 1f;
            _from.Clear();
            _target = render.Sky;
            _now = target;
        }
        else if (!ReferenceEquals(_target, render.Sky))
        {
            _target = render.Sky;
            _start = _now;
            _startTime = time;
            _progress = 0f;
            _from.Clear();
        }

        if (_progress < 1f)
        {
            _progress = Math.Clamp((float)((time - _startTime) / Seconds), 0f, 1f);
            float t = _progress * _progress * (3f - (2f * _progress));
            _now = _progress < 1f ? Snapshot.Lerp(_start, target, t) : target;
        }
        else
        {
            _now = target;
            _from.Clear();
        }

        _sky.Top = _now.Top;
        _sky.Horizon = _now.Horizon;
        _sky.Bottom = _now.Bottom;
        _sky.SunDirection = _now.SunDirection;
        _sky.SunColor = _now.SunColor;
        _sky.Stars = _now.Stars > 0.004f;
    }

    /// <summary>
    /// The colour to draw a material with: while the look changes, materials whose colour changed together with the
    /// sky ease from their old colour. Call for every material drawn.
    /// </summary>
    public EngineColor Shown(EngineMaterial material)
    {
        var color = material.Color;
        if (_shown.TryGetValue(material, out var last) && last != color && _progress < 1f && !_from.ContainsKey(material) && _progress <= 0f)
        {
            // Changed in the frame the sky did: part of the new look.
            _from[material] = last;
        }

        var shown = color;
        if (_progress < 1f && _from.TryGetValue(material, out var from))
        {
            float t = _progress * _progress * (3f - (2f * _progress));
            shown = EngineColor.Lerp(from, color, t);
        }

        _shown[material] = shown;
        return shown;
    }

    private readonly record struct Snapshot(
        EngineColor Top,
        EngineColor Horizon,
        EngineColor Bottom,
        Vector3 SunDirection,
        EngineColor SunColor,
        float Stars,
        EngineColor Ambient,
        EngineColor FogColor,
        float FogStart,
        float FogEnd,
        EngineColor LightColor,
        Vector3 LightDirection)
    {
        public static Snapshot Of(RenderState render, EngineColor lightColor, Vector3 lightDirection)
        {
            var sky = render.Sky;
            return new Snapshot(sky.Top, sky.Horizon, sky.Bottom, sky.SunDirection, sky.SunColor, sky.Stars ? 1f : 0f,
                render.AmbientColor, render.FogColor, render.FogStart, render.FogEnd, lightColor, lightDirection);
        }

        public static Snapshot Lerp(in Snapshot a, in Snapshot b, float t) => new(
            EngineColor.Lerp(a.Top, b.Top, t),
            EngineColor.Lerp(a.Horizon, b.Horizon, t),
            EngineColor.Lerp(a.Bottom, b.Bottom, t),
            Direction(a.SunDirection, b.SunDirection, t),
            EngineColor.Lerp(a.SunColor, b.SunColor, t),
            a.Stars + ((b.Stars - a.Stars) * t),
            EngineColor.Lerp(a.Ambient, b.Ambient, t),
            EngineColor.Lerp(a.FogColor, b.FogColor, t),
            a.FogStart + ((b.FogStart - a.FogStart) * t),
            a.FogEnd + ((b.FogEnd - a.FogEnd) * t),
            EngineColor.Lerp(a.LightColor, b.LightColor, t),
            Direction(a.LightDirection, b.LightDirection, t));

        private static Vector3 Direction(Vector3 a, Vector3 b, float t)
        {
            var d = Vector3.Lerp(a, b, t);
            return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : b;
        }
    }
}
