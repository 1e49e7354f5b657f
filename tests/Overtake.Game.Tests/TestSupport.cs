using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Platform.Ads;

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

    /// <summary>Closes the full-screen advertisement on screen as soon as it lets itself be closed, as a player does.</summary>
    public static bool CloseAdWhenItLets(this GameHost host)
    {
        return host.Services.Find<AdPresenter>() is { CloseEnabled: true } && host.Ui.ClickNamed(AdPresenter.CloseButtonName);
    }

    /// <summary>Runs frames, closing every advertisement as soon as it may be closed.</summary>
    public static void PlayerFrames(this GameHost host, int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            host.CloseAdWhenItLets();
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
