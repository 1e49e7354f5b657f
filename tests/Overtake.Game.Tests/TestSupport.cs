using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Tests;

internal static class HostSteps
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> real time each.</summary>
    public static void Frames(this GameHost host, int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(seconds);
        }
    }

    /// <summary>Runs frames with drawing, so overlay calls happen.</summary>
    public static void DrawnFrames(this GameHost host, int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(seconds, static () => { });
        }
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The turn between two rotations, in degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Clamp(dot, 0f, 1f)) * MathUtil.Rad2Deg;
    }
}
