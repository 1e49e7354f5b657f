using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// Materials shared by every generated model, made once per process. The meshes carry the real
/// colours in their vertices; these multiply them (time-of-day tint, lamp glow) or leave them as they are.
/// </summary>
public static class SharedMaterials
{
    /// <summary>The road segments. One of <see cref="Environment"/>.</summary>
    public static Material Road { get; } = new("road", Color.White);

    /// <summary>Trees, posts, hills, buildings and signs. One of <see cref="Environment"/>.</summary>
    public static Material Scenery { get; } = new("scenery", Color.White);

    /// <summary>Lamp bulbs and building windows: drawn unlit in the look's lamp colour.</summary>
    public static Material Lamps { get; } = new("lamps", Looks.Day.LampColor) { Unlit = true };

    /// <summary>Wheels, glass, bumpers and other fixed-colour parts of every vehicle.</summary>
    public static Material VehicleDetail { get; } = new("vehicle detail", Color.White) { Rim = 0.6f };

    /// <summary>Head and tail lamps of every vehicle; unlit so they read at night and in fog.</summary>
    public static Material VehicleLights { get; } = new("vehicle lights", Color.White) { Unlit = true };

    /// <summary>Headlight beams and lamp light on the road: clear by day, the look's pool colour after dark.</summary>
    public static Material LightPools { get; } = new("light pools", Looks.Day.PoolColor) { Unlit = true };

    /// <summary>Brake glow, nitro flames and the nitro body effect.</summary>
    public static Material Effects { get; } = new("effects", Color.White) { Unlit = true };

    /// <summary>Pickups: bright and unlit so they stand out against the road.</summary>
    public static Material Pickups { get; } = new("pickups", Color.White) { Unlit = true };

    /// <summary>The materials whose colour follows the time of day (the look's environment colour).</summary>
    public static IReadOnlyList<Material> Environment { get; } = [Road, Scenery];
}
