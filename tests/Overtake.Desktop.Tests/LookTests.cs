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
    public void Graphics_low_draws_the_sky_in_one_colour_and_the_world_and_interface_as_before()
    {
        Skip.If(x.Display is null, x.Why);
        using var medium = new TempFolder();
        using var low = new TempFolder();
        Run(x.Display!, medium, graphics: 1);
        Run(x.Display!, low, graphics: 0);

        var full = Screenshot.Load(medium.File("day.png"));
        var flat = Screenshot.Load(low.File("day.png"));
        int w = full.Width;
        int h = full.Height;

        // The open sky at the top right (beside the score plate); the grass and rails at the left below the horizon;
        // the opaque banner at the bottom.
        double sky = flat.MeanDifference(full, w * 3 / 4, h / 6, w / 6, h / 12);
        double ground = flat.MeanDifference(full, 0, h * 55 / 100, w / 4, h / 10);
        double banner = flat.MeanDifference(full, 0, h - (h * 40 / 720), w, h * 40 / 720);
        output.WriteLine($"sky differs by {sky:F2}, ground by {ground:F2}, banner by {banner:F2}");
        Assert.True(sky > 3, $"the sky at Low differs by only {sky:F2}");
        Assert.InRange(ground, 0, 1.5);
        Assert.Equal(0, banner);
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
    internal static void SetDisplay(string? display)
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
