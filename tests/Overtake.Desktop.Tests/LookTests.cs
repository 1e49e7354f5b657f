using Overtake.Desktop.Cli;
using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Game.Scenes;
using Overtake.Platform;
using Overtake.Platform.Storage;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>
/// The run scene in the real window under each time of day, switched the way the sky triggers switch it, with a
/// fixed seed, frame time and the autopilot, so each picture is the same frame every time: day, the middle of the
/// blend into sunset, sunset, and night. A blank or broken frame fails on its brightness or its edges.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LookTests(XDisplay x, ITestOutputHelper output)
{
    private const int ToSunset = 300;
    private const int ToNight = 600;

    private static readonly (int Frame, string Name)[] Shots = [(240, "day"), (ToSunset + 90, "blend"), (560, "sunset"), (900, "night")];

    [SkippableFact]
    public void Every_time_of_day_and_the_blend_between_draw_a_whole_picture_in_its_own_light()
    {
        Skip.If(x.Display is null, x.Why);
        using var folder = new TempFolder();
        Run(x.Display!, folder);

        var pictures = Shots.ToDictionary(s => s.Name, s => Screenshot.Load(folder.File(s.Name + ".png")));
        foreach (var (name, picture) in pictures)
        {
            double brightness = picture.MeanBrightness();
            double edges = picture.EdgeShare();
            output.WriteLine($"{name}: brightness {brightness:F1}, edges {edges:P1}, colours {picture.DistinctColors()}");

            // A world with sky, road, props and text has many edges; a blank frame has few, garbage has everywhere.
            Assert.InRange(edges, 0.01, 0.35);
            Assert.True(picture.DistinctColors() > 150, $"{name}: only {picture.DistinctColors()} colours");
        }

        double day = pictures["day"].MeanBrightness();
        double blend = pictures["blend"].MeanBrightness();
        double sunset = pictures["sunset"].MeanBrightness();
        double night = pictures["night"].MeanBrightness();
        Assert.True(night < sunset && sunset < day, $"day {day:F1}, sunset {sunset:F1}, night {night:F1}");
        Assert.InRange(night, 8, 90);

        // Half-way through the change the picture is neither the old look nor the new one.
        Assert.True(pictures["blend"].MeanDifference(pictures["day"]) > 2 && pictures["blend"].MeanDifference(pictures["sunset"]) > 2, $"blend {blend:F1}");
    }

    [SkippableFact]
    public void Graphics_low_draws_the_world_at_a_lower_resolution_under_the_interface_at_full_resolution()
    {
        Skip.If(x.Display is null, x.Why);
        using var medium = new TempFolder();
        using var low = new TempFolder();
        Run(x.Display!, medium, graphics: 1);
        Run(x.Display!, low, graphics: 0);

        var full = Screenshot.Load(medium.File("day.png"));
        var scaled = Screenshot.Load(low.File("day.png"));
        int banner = full.Height * 40 / 720;
        double world = scaled.MeanDifference(full, 0, full.Height / 4, full.Width, full.Height / 2);
        double bottom = scaled.MeanDifference(full, 0, full.Height - banner, full.Width, banner);
        output.WriteLine($"world rows differ by {world:F2}, the banner by {bottom:F2}");

        // The same frame, upright and in place, only softer; the opaque banner at the bottom is drawn as it was.
        Assert.InRange(world, 0.05, 8);
        Assert.Equal(0, bottom);
    }

    private static void Run(string display, TempFolder folder, int graphics = 1)
    {
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display);
        try
        {
            string data = folder.File("data");
            var log = new Log();
            using var store = new SqliteProgressStore(data, log.Warning);
            store.SetInt(ProgressKeys.GraphicsState, graphics);
            var host = new GameHost(new HostOptions { Store = store, Seed = 1, Log = log, App = new AppServices(log) { Version = AppInfo.Version, Identifier = AppInfo.Identifier } });
            PlatformServices.Create(host, data);
            GameScenes.Register(host);
            host.Scenes.Load(2);
            var autopilot = new Autopilot();
            WindowRunner.Run(host, new WindowOptions
            {
                Frames = Shots.Max(s => s.Frame) + 1,
                FixedFrameTime = 1.0 / 60.0,
                VSync = false,
                Msaa = false,
                Screenshots = Shots.Select(s => (s.Frame, folder.File(s.Name + ".png"))).ToArray(),
                BeforeFrame = h =>
                {
                    autopilot.Apply(h);
                    if (h.Time.FrameCount == ToSunset)
                    {
                        Apply(h, Looks.Sunset);
                    }
                    else if (h.Time.FrameCount == ToNight)
                    {
                        Apply(h, Looks.Night);
                    }
                },
            });
            Assert.Equal(0, host.ErrorCount);
        }
        finally
        {
            SetDisplay(before);
        }
    }

    /// <summary>
    /// The window library reads DISPLAY from the process's native environment, which the runtime's own copy does
    /// not reach on Unix: both are set.
    /// </summary>
    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (OperatingSystem.IsLinux())
        {
            _ = display is null ? NativeEnvironment.unsetenv("DISPLAY") : NativeEnvironment.setenv("DISPLAY", display, 1);
        }
    }

    /// <summary>What a sky trigger changes; the look's lamps, pools, fog distances and sun follow on their own.</summary>
    private static void Apply(GameHost host, TimeOfDayLook look)
    {
        host.Render.Sky = look.Sky;
        host.Render.FogColor = look.FogColor;
        host.Render.AmbientColor = look.AmbientColor;
        foreach (var material in SharedMaterials.Environment)
        {
            material.Color = look.EnvColor;
        }
    }
}

internal static partial class NativeEnvironment
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    internal static partial int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    internal static partial int unsetenv(string name);
}
