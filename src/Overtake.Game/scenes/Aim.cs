using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Scenes;

/// <summary>Orientation helpers for the scenes' hand-placed cameras and lights.</summary>
internal static class Aim
{
    /// <summary>Euler angles (pitch, yaw, no roll) that point an object's forward axis along <paramref name="direction"/>.</summary>
    public static Vector3 LookAngles(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        return new Vector3(pitch, yaw, 0f);
    }
}
