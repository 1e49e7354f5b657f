using System.Numerics;
using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>
/// The interface's plates in the real window, in the order a screen mixes them: opaque and see-through, square and
/// round, before and after text. Opaque plates are drawn with blending off, so a plate drawn after one must still
/// blend, text after a plate must still be text, and an opaque plate must be its colour exactly.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceShapesTests(XDisplay x, ITestOutputHelper output)
{
    private const int Scene = 40;

    [SkippableFact]
    public void Opaque_plates_are_exact_and_what_follows_them_still_blends()
    {
        Skip.If(x.Display is null, x.Why);
        using var folder = new TempFolder();
        string shot = folder.File("plates.png");
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        LookTests.SetDisplay(x.Display);
        try
        {
            var host = new GameHost(new HostOptions { Seed = 1 });
            host.Scenes.Register(Scene, "plates", Build);
            host.Scenes.Load(Scene);
            WindowRunner.Run(host, new WindowOptions
            {
                Width = 1280,
                Height = 720,
                Frames = 4,
                FixedFrameTime = 1.0 / 60.0,
                VSync = false,
                Msaa = false,
                Screenshots = [(3, shot)],
            });
            Assert.Equal(0, host.ErrorCount);
        }
        finally
        {
            LookTests.SetDisplay(before);
        }

        var p = Screenshot.Load(shot);
        output.WriteLine($"under {p.Pixel(150, 200)}, overlap {p.Pixel(400, 200)}, veil {p.Pixel(600, 200)} over {p.Pixel(710, 200)}, solid {p.Pixel(300, 500)}, corner {p.Pixel(102, 402)}, glass {p.Pixel(800, 500)} over {p.Pixel(1010, 500)}");

        // Opaque plates, square and round, before and after text: their colour to the bit, and a round corner is not filled.
        Assert.Equal((255, 0, 0), p.Pixel(150, 200));
        Assert.Equal((0, 0, 255), p.Pixel(300, 500));
        AssertNear(p.Pixel(97, 402), p.Pixel(102, 402));

        // Half-white over the red plate just drawn, and over the background; half-green after the text and the blue plate.
        AssertNear((255, 128, 128), p.Pixel(400, 200));
        AssertNear(Half(p.Pixel(710, 200), (255, 255, 255)), p.Pixel(600, 200));
        AssertNear(Half(p.Pixel(1010, 500), (0, 255, 0)), p.Pixel(800, 500));

        // The caption is glyphs on their own quads: its box holds the text's white and the background both.
        int white = 0;
        int total = 0;
        for (int row = 100; row < 200; row++)
        {
            for (int col = 800; col < 1000; col++)
            {
                total++;
                white += p.Pixel(col, row) == (255, 255, 255) ? 1 : 0;
            }
        }

        output.WriteLine($"caption: {white} of {total} pixels white");
        Assert.InRange(white, total / 50, total / 2);
    }

    private static void Build(GameHost host)
    {
        var root = host.CreateObject("Canvas");
        root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, Expand = true });
        Plate(host, root, "Under", new Color(1f, 0f, 0f), 0f, 100, 100, 400, 200);
        Plate(host, root, "Veil", new Color(1f, 1f, 1f, 0.5f), 20f, 300, 150, 400, 100);
        var caption = host.CreateObject("Caption", root.Transform);
        caption.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(200f, 100f), new Vector2(800f, -100f));
        caption.AddComponent(new Text { Value = "AW", FontSize = 80f, Bold = true, Shadow = true, Color = Color.White });
        Plate(host, root, "Solid", new Color(0f, 0f, 1f), 30f, 100, 400, 400, 200);
        Plate(host, root, "Glass", new Color(0f, 1f, 0f, 0.5f), 0f, 600, 400, 400, 200);
    }

    /// <summary>A plate at a rectangle given from the top-left corner, in pixels of a 1280x720 window.</summary>
    private static void Plate(GameHost host, SceneObject root, string name, Color color, float radius, int left, int top, int width, int height)
    {
        var obj = host.CreateObject(name, root.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(width, height), new Vector2(left, -top));
        obj.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });
    }

    private static (int R, int G, int B) Half((int R, int G, int B) under, (int R, int G, int B) over) =>
        ((under.R + over.R) / 2, (under.G + over.G) / 2, (under.B + over.B) / 2);

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
