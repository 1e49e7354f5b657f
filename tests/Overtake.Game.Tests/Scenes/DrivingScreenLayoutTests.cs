using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Storage;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;
using Overtake.Game.Scenes;
using Overtake.Game.Tests.Gameplay;

namespace Overtake.Game.Tests.Scenes;

/// <summary>
/// The driving screen of the real run scene at window shapes from 4:3 to 21:9 and from 480x270 up, with and without
/// the touch buttons: every block on the screen's canvas (whatever is there, so blocks added later are held to the
/// same rule) lies on screen and clear of every other block and of the slots kept for a pause button and mode
/// read-outs, and every label has room for its widest text.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class DrivingScreenLayoutTests
{
    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (960, 720), (2560, 1080), (480, 270), (640, 480), (1024, 768), (3440, 1440) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void No_two_blocks_of_the_driving_screen_overlap_and_all_are_on_screen(int width, int height, bool touch)
    {
        var host = LoadRun(width, height, touch);
        var canvas = host.FindByName(DrivingScreen.CanvasName)!;

        // The near-miss popup comes and goes; it has to fit as well when it is up.
        host.FindByName(DrivingScreen.CloseCallName, includeInactive: true)!.SetActive(true);

        // So does a level's goal card, which stays in the top strip, off the road ahead.
        host.FindByName(ModeDisplays.DescriptionName, includeInactive: true)!.SetActive(true);

        var blocks = Blocks(host, canvas);
        Assert.Contains(blocks, b => b.Name == "TopBar");
        // Off the road ahead: up in the top strip, or beside the column of the mode read-outs.
        var modeSlot = Reserved(host, canvas, "mode slot", rt => DrivingScreen.PlaceModeReadout(rt));
        var goal = blocks.Single(b => b.Name == ModeDisplays.DescriptionName);
        Assert.True(goal.YMax <= modeSlot.Y + 0.5f || goal.XMax <= modeSlot.X + 0.5f || goal.X >= modeSlot.XMax - 0.5f,
            $"{goal} covers the road ahead (below {modeSlot}) at {width}x{height}{(touch ? " touch" : "")}");
        Assert.Contains(blocks, b => b.Name == "Speedometer");
        Assert.Contains(blocks, b => b.Name == "NitroGauge");
        Assert.Contains(blocks, b => b.Name == (touch ? DrivingScreen.NitroButtonName : DrivingScreen.KeyHintsName));

        var slots = new List<Block>
        {
            Reserved(host, canvas, "pause slot", DrivingScreen.PlacePauseButton),
            Reserved(host, canvas, "mode slot", rt => DrivingScreen.PlaceModeReadout(rt)),
        };

        foreach (var b in blocks.Concat(slots))
        {
            Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.XMax <= width + 0.5f && b.YMax <= height + 0.5f,
                $"{b} lies outside the {width}x{height} screen");
        }

        for (int i = 0; i < blocks.Count; i++)
        {
            for (int j = i + 1; j < blocks.Count; j++)
            {
                Assert.False(blocks[i].Overlaps(blocks[j]), $"{blocks[i]} overlaps {blocks[j]} at {width}x{height}{(touch ? " touch" : "")}");
            }

            // A block put in a slot is what the slot was kept for.
            foreach (var slot in slots)
            {
                Assert.False(blocks[i].Overlaps(slot) && !slot.Holds(blocks[i]), $"{blocks[i]} takes room of the {slot.Name} at {width}x{height}{(touch ? " touch" : "")}");
            }
        }

        Assert.False(slots[0].Overlaps(slots[1]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_label_has_room_for_its_widest_text(bool touch)
    {
        var host = LoadRun(1280, 720, touch);
        var screen = host.FindByName(DrivingScreen.CanvasName)!;

        // The widest read-outs a run shows: top speed with nitro, a long drive, a big score.
        Set(host, "SpeedText", "260 KM/H");
        Set(host, "DistanceText", "999.99 KM");
        Set(host, "ScoreText", "9999999");
        host.FindByName(DrivingScreen.CloseCallName, includeInactive: true)!.SetActive(true);

        var texts = new List<Text>();
        screen.GetComponentsInChildren(texts);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            var box = text.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
            float needed = TextWidth(text.Chars) * text.FontSize;
            string name = text.SceneObject.Name;
            Assert.True(needed <= box.Width, $"{name} '{text.Value}' needs {needed:F0} units, its box is {box.Width:F0}");
            Assert.True(text.FontSize * 1.17f <= box.Height + 0.5f, $"{name} at {text.FontSize} in a box {box.Height:F0} high");
        }
    }

    [Fact]
    public void A_block_added_to_the_canvas_later_is_held_to_the_same_rule()
    {
        var host = LoadRun(1280, 720, touch: true);
        var canvas = host.FindByName(DrivingScreen.CanvasName)!;
        var stray = host.CreateObject("StrayReadout", canvas.Transform);
        stray.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(200f, 60f), new Vector2(-30f, -20f));
        stray.AddComponent(new Text { Value = "00:00" });

        var blocks = Blocks(host, canvas);
        var found = Assert.Single(blocks, b => b.Name == "StrayReadout");
        Assert.Contains(blocks, b => b.Name == "Speedometer" && b.Overlaps(found));

        // And one put in the mode slot fits.
        host.Destroy(stray);
        var clock = host.CreateObject("Clock", canvas.Transform);
        DrivingScreen.PlaceModeReadout(clock.AddComponent<RectTransform>(), 300f, 56f);
        host.RunFrame(0);
        var all = Blocks(host, canvas);
        var placed = Assert.Single(all, b => b.Name == "Clock");
        Assert.DoesNotContain(all, b => b.Name != "Clock" && b.Overlaps(placed));
    }

    private static GameHost LoadRun(int width, int height, bool touch)
    {
        var host = RunWorld.Start(new HostOptions { Store = new MemoryProgressStore(), Seed = 1, TouchMode = touch, ScreenWidth = width, ScreenHeight = height }, firstFrame: false);

        // Past the start countdown, so the driving screen is up.
        for (int i = 0; i < (int)((ResumeCounter.Duration + 0.1) * 60); i++)
        {
            host.RunFrame(1.0 / 60);
        }

        return host;
    }

    private static void Set(GameHost host, string name, string value) =>
        host.FindByName(name)!.GetComponent<Text>()!.Value = value;

    /// <summary>A rectangle in screen pixels (y down).</summary>
    private readonly record struct Block(string Name, float X, float Y, float Width, float Height)
    {
        public float XMax => X + Width;

        public float YMax => Y + Height;

        // Touching edges are not an overlap; a quarter pixel of rounding is allowed.
        public bool Overlaps(Block o) =>
            X < o.XMax - 0.25f && o.X < XMax - 0.25f && Y < o.YMax - 0.25f && o.Y < YMax - 0.25f;

        public bool Holds(Block o) =>
            o.X >= X - 0.25f && o.XMax <= XMax + 0.25f && o.Y >= Y - 0.25f && o.YMax <= YMax + 0.25f;

        public override string ToString() => $"{Name} ({X:F0}, {Y:F0}, {Width:F0}x{Height:F0})";
    }

    /// <summary>
    /// Each shown direct child of the canvas as one block: the box around its own rectangle and those of all its
    /// shown descendants. A layer stretched over the whole canvas (the hit flash, a panel) lies over everything by
    /// design and is not a block.
    /// </summary>
    private static List<Block> Blocks(GameHost host, SceneObject canvas)
    {
        var blocks = new List<Block>();
        var t = canvas.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || IsLayer(child))
            {
                continue;
            }

            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            var rects = new List<RectTransform>();
            child.GetComponentsInChildren(rects);
            foreach (var rt in rects)
            {
                var (x, y, w, h) = host.Ui.ScreenRect(rt);
                x0 = MathF.Min(x0, x);
                y0 = MathF.Min(y0, y);
                x1 = MathF.Max(x1, x + w);
                y1 = MathF.Max(y1, y + h);
            }

            if (rects.Count > 0)
            {
                blocks.Add(new Block(child.Name, x0, y0, x1 - x0, y1 - y0));
            }
        }

        return blocks;
    }

    private static bool IsLayer(SceneObject obj) =>
        obj.GetComponent<RectTransform>() is { } rt && rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.One && rt.SizeDelta == Vector2.Zero;

    private static Block Reserved(GameHost host, SceneObject canvas, string name, Func<RectTransform, RectTransform> place)
    {
        var probe = host.CreateObject("probe", canvas.Transform);
        var (x, y, w, h) = host.Ui.ScreenRect(place(probe.AddComponent<RectTransform>()));
        host.Destroy(probe);
        return new Block(name, x, y, w, h);
    }

    /// <summary>
    /// Width in ems of a bold label, from the advances of DejaVu Sans Bold (the bold sans face the window finds on a
    /// stock Linux desktop, and among the wider ones); a character not listed counts a full em.
    /// </summary>
    private static float TextWidth(ReadOnlySpan<char> chars)
    {
        float ems = 0f;
        foreach (char c in chars)
        {
            ems += c switch
            {
                >= '0' and <= '9' => 0.696f,
                ' ' => 0.348f,
                '.' or '·' => 0.38f,
                '/' => 0.365f,
                '+' or '←' or '→' => 0.838f,
                '!' => 0.456f,
                '◀' or '▶' => 0.769f,
                'M' => 0.995f,
                'W' => 1.103f,
                'I' => 0.372f,
                >= 'A' and <= 'Z' => 0.85f,
                'm' => 1.042f,
                'w' => 0.924f,
                'f' or 'i' or 'j' or 'l' or 'r' or 't' => 0.5f,
                >= 'a' and <= 'z' => 0.72f,
                _ => 1f,
            };
        }

        return ems;
    }
}
