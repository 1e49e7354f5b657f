/*
 * Collects what is to be drawn along with the scene's sky, fog, ambient light and quality.
 * Components add themselves to the lists when attached and remove themselves when detached.
 * Advance then moves the registered effects on, and MainCamera searches the camera list at each
 * read.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Services;

namespace Overtake.Engine.Rendering;

public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>What the window draws: the registered renderers, cameras, lights and effects, and the scene's look.</summary>
public sealed class RenderState
{
    /// <summary>
    /// The fixed seed and the sharing by all particle systems make their random draws depend on the
    /// order in which they advance.
    /// </summary>
    private readonly GameRandom _effectsRandom = new(7);

    public List<MeshRenderer> Renderers { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<ParticleSystem> Particles { get; } = new();

    public List<TrailRenderer> Trails { get; } = new();

    public SkyMaterial Sky { get; set; } = new("default sky", new Color(0.35f, 0.55f, 0.85f), new Color(0.75f, 0.85f, 0.95f), new Color(0.4f, 0.4f, 0.4f));

    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    /// <summary>Linear fog: clear up to <see cref="FogStart"/>, full at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 150f;

    public QualityLevel Quality { get; private set; } = QualityLevel.Medium;

    /// <summary>
    /// Levels outside the enum are clamped, so 5 gives High and -1 gives Low; the second argument
    /// has no effect.
    /// </summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        Quality = (QualityLevel)Math.Clamp(level, 0, 2);
    }

    /// <summary>The first enabled live camera tagged "MainCamera" on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
            {
                if (c.Enabled && c.IsAlive && c.SceneObject.ActiveInHierarchy && c.SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Particles need the step to integrate motion; trails need the time itself, to compare with
    /// the times stored in their points.
    /// </summary>
    internal void Advance(float scaledDt, double scaledTime)
    {
        foreach (var p in Particles)
        {
            p.Advance(scaledDt, _effectsRandom);
        }

        foreach (var t in Trails)
        {
            t.Advance(scaledTime);
        }
    }
}
