using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// One time of day: the sky, the fog, the ambient light, the tint of the environment materials,
/// the sun or moon light and the lamp glow.
/// </summary>
public sealed class TimeOfDayLook
{
    internal TimeOfDayLook(string name, SkyMaterial sky)
    {
        Name = name;
        Sky = sky;
    }

    public string Name { get; }

    public SkyMaterial Sky { get; }

    public required Color FogColor { get; init; }

    /// <summary>Linear fog: clear up to here...</summary>
    public required float FogStart { get; init; }

    /// <summary>...and fully fogged here (the run's far clip is 150).</summary>
    public required float FogEnd { get; init; }

    public required Color AmbientColor { get; init; }

    /// <summary>The colour given to every material of <see cref="SharedMaterials.Environment"/>.</summary>
    public required Color EnvColor { get; init; }

    public required Color LightColor { get; init; }

    public required float LightIntensity { get; init; }

    /// <summary>The direction the sun or moon light travels (from the sky towards the ground).</summary>
    public Vector3 LightDirection => -Sky.SunDirection;

    /// <summary>The colour of <see cref="SharedMaterials.Lamps"/>: dull glass by day, warm glow at night.</summary>
    public required Color LampColor { get; init; }

    /// <summary>The colour of <see cref="SharedMaterials.LightPools"/>: clear by day, the pools of light after dark.</summary>
    public required Color PoolColor { get; init; }

    public override string ToString() => Name;
}

/// <summary>The three looks of a run, by sky index: 0 day, 1 sunset, 2 night.</summary>
public static class Looks
{
    public static TimeOfDayLook Day { get; } = new("day", new SkyMaterial("day sky", new Color(0.16f, 0.42f, 0.85f), new Color(0.72f, 0.86f, 0.98f), new Color(0.5f, 0.58f, 0.5f))
    {
        SunDirection = Vector3.Normalize(new Vector3(0.35f, 0.75f, 0.55f)),
        SunColor = new Color(1f, 0.98f, 0.88f),
    })
    {
        FogColor = new Color(0.74f, 0.85f, 0.96f),
        FogStart = 60f,
        FogEnd = 150f,
        AmbientColor = new Color(0.56f, 0.62f, 0.72f),
        EnvColor = Color.White,
        LightColor = new Color(1f, 0.97f, 0.9f),
        LightIntensity = 1f,
        LampColor = new Color(0.55f, 0.62f, 0.68f),
        PoolColor = new Color(1f, 1f, 1f, 0f),
    };

    public static TimeOfDayLook Sunset { get; } = new("sunset", new SkyMaterial("sunset sky", new Color(0.3f, 0.22f, 0.5f), new Color(1f, 0.56f, 0.38f), new Color(0.42f, 0.3f, 0.32f))
    {
        // Low and ahead of the driver, so the road runs into the sun.
        SunDirection = Vector3.Normalize(new Vector3(-0.2f, 0.1f, 1f)),
        SunColor = new Color(1f, 0.72f, 0.4f),
    })
    {
        FogColor = new Color(0.95f, 0.6f, 0.48f),
        FogStart = 50f,
        FogEnd = 145f,
        AmbientColor = new Color(0.62f, 0.45f, 0.48f),
        EnvColor = new Color(1f, 0.8f, 0.68f),
        LightColor = new Color(1f, 0.62f, 0.38f),
        LightIntensity = 0.8f,
        LampColor = new Color(1f, 0.78f, 0.45f),
        PoolColor = new Color(1f, 0.9f, 0.8f, 0.35f),
    };

    public static TimeOfDayLook Night { get; } = new("night", new SkyMaterial("night sky", new Color(0.01f, 0.02f, 0.07f), new Color(0.07f, 0.1f, 0.22f), new Color(0.03f, 0.04f, 0.07f))
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, 0.55f, 0.75f)),
        SunColor = new Color(0.85f, 0.9f, 1f),
        Stars = true,
    })
    {
        FogColor = new Color(0.06f, 0.08f, 0.17f),
        FogStart = 35f,
        FogEnd = 130f,
        AmbientColor = new Color(0.14f, 0.16f, 0.28f),
        EnvColor = new Color(0.42f, 0.46f, 0.66f),
        LightColor = new Color(0.55f, 0.65f, 0.9f),
        LightIntensity = 0.35f,
        LampColor = new Color(1f, 0.86f, 0.52f),
        PoolColor = Color.White,
    };

    /// <summary>Day, sunset, night: the order the sky triggers step through.</summary>
    public static IReadOnlyList<TimeOfDayLook> All { get; } = [Day, Sunset, Night];

    /// <summary>The look that owns a sky, or null when the sky is none of ours.</summary>
    public static TimeOfDayLook? Of(SkyMaterial? sky)
    {
        // Indexed: the sky follower calls this at every change of look, and an interface enumerator would allocate.
        var all = All;
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i].Sky, sky))
            {
                return all[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The parts of a look the car's sky switch leaves out: lamp glow, fog distances and the
    /// sun light. Call after the sky has changed.
    /// </summary>
    public static void ApplyExtras(TimeOfDayLook look, RenderState render, Light? sun)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(render);
        SharedMaterials.Lamps.Color = look.LampColor;
        SharedMaterials.LightPools.Color = look.PoolColor;
        render.FogStart = look.FogStart;
        render.FogEnd = look.FogEnd;
        if (sun is not null)
        {
            sun.Color = look.LightColor;
            sun.Intensity = look.LightIntensity;
            if (sun.IsAlive)
            {
                sun.Transform.Rotation = LightRotation(look);
            }
        }
    }

    /// <summary>A rotation that points an object's forward axis (+z) along the look's light.</summary>
    public static Quaternion LightRotation(TimeOfDayLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var d = look.LightDirection;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        return MathUtil.Euler(pitch, yaw, 0f);
    }
}
