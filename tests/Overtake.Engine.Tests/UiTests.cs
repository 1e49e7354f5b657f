/*
 * Checks the user interface from layout to input. The first tests resolve rectangles and canvas
 * scales directly and compare them with worked numbers, and one splits rich text into runs. The
 * pointer tests share a screen with two overlapping buttons, feed pointer samples into the host
 * and run frames. Button clicks and pointer events go into one list, so the tests can check which
 * element reacted and in which order.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

public class UiTests
{
    private static UiRect R(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>
    /// Anchors mark a part of the parent, the size is added to that part's extent, and the pivot is
    /// the point of the rectangle that lands on the anchor point plus the offset. In the fifth case
    /// the width is 1280 - 40 = 1240 and the pivot sits at (640, 715), so the left edge is 640 -
    /// 620 = 20 and the lower edge 715 - 80 = 635.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rectangle in a 1280x720 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, R(540, 310, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(10, 20), R(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-10, -10), R(1170, 660, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero, R(10, 10, 1260, 700) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(-40, 80), new(0, -5), R(20, 635, 1240, 80) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(200, 100), new(30, 0), R(670, 260, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rectangle_resolves_from_anchors_pivot_size_offset_and_anchored_position(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position, UiRect expected)
    {
        var host = new GameHost();
        var rt = host.CreateObject("r").AddComponent(new RectTransform
        {
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = pivot,
            SizeDelta = sizeDelta,
            AnchoredPosition = position,
        });

        Assert.Equal(expected, rt.Resolve(R(0, 0, 1280, 720)));
    }

    [Fact]
    public void A_rectangle_resolves_inside_a_parent_that_is_not_at_the_origin()
    {
        var host = new GameHost();
        var rt = host.CreateObject("r").AddComponent<RectTransform>().Place(new Vector2(0.25f, 0.5f), new Vector2(10, 10), pivot: Vector2.Zero);

        // The anchor is a share of the parent, added to the parent's own corner: 100 + 0.25 * 400
        // = 200 and 50 + 0.5 * 200 = 150.
        Assert.Equal(R(200, 150, 10, 10), rt.Resolve(R(100, 50, 400, 200)));
    }

    [Theory]
    [InlineData(1280, 720, 1.0f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 720, 0.70711f, 905.097f, 1018.23f)]
    public void A_canvas_scales_from_its_reference_resolution_halfway_between_width_and_height(int width, int height, float scale, float areaW, float areaH)
    {
        var host = new GameHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = host.CreateObject("canvas").AddComponent<Canvas>();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(areaW, canvas.CanvasArea.Width, 1);
        Assert.Equal(areaH, canvas.CanvasArea.Height, 1);
    }

    [Theory]
    [InlineData(1280, 720, 1.0f, 1280f, 720f)]
    [InlineData(960, 720, 0.75f, 1280f, 960f)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720f)]
    [InlineData(480, 270, 0.375f, 1280f, 720f)]
    public void An_expanding_canvas_is_never_smaller_than_its_reference(int width, int height, float scale, float areaW, float areaH)
    {
        var host = new GameHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = host.CreateObject("canvas").AddComponent(new Canvas { Expand = true });

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(areaW, canvas.CanvasArea.Width, 1);
        Assert.Equal(areaH, canvas.CanvasArea.Height, 1);
    }

    /// <summary>
    /// The canvas may or may not carry a rectangle of its own; stretched over the whole canvas, it
    /// must not change the result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_element_screen_rectangle_matches_where_it_is_drawn(bool canvasHasRect)
    {
        var host = new GameHost(new HostOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var canvas = host.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        if (canvasHasRect)
        {
            canvas.AddComponent<RectTransform>().Stretch();
        }

        var panel = host.CreateObject("panel", canvas.Transform);
        // The holder has no rectangle, so the button has to be laid out against the panel one
        // level further up.
        var holder = host.CreateObject("holder", panel.Transform);
        var button = host.CreateObject("button", holder.Transform);
        panel.AddComponent<RectTransform>().Place(Vector2.One, new Vector2(400, 200), pivot: Vector2.One);
        var rt = button.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10));
        var image = button.AddComponent<Image>();

        var drawn = host.Ui.DrawList.Single(d => d.Graphic == image);
        var (x, y, w, h) = host.Ui.ScreenRect(rt);

        // The panel fills the top-right 400x200 canvas units; the button sits 10 units in from its lower-left corner.
        Assert.Equal((1335f, 210f, 150f, 75f), (drawn.X, drawn.Y, drawn.Width, drawn.Height));
        Assert.Equal((drawn.X, drawn.Y, drawn.Width, drawn.Height), (x, y, w, h));
    }

    [Theory]
    [InlineData("Time Left: <size=50>01:30</size>", "Time Left: @28|01:30@50", "Time Left: 01:30")]
    [InlineData("plain", "plain@28", "plain")]
    [InlineData("<size=40>a<size=60>b</size>c</size>d", "a@40|b@60|c@40|d@28", "abcd")]
    [InlineData("<size=x>a</size>", "<size=x>a</size>@28", "<size=x>a</size>")]
    [InlineData("<size=40>open", "open@40", "open")]
    [InlineData("", "", "")]
    public void Rich_text_splits_at_size_tags(string text, string expectedRuns, string expectedPlain)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, 28f, runs);

        // Each run is a start and a length in the source text with its tags, not in the stripped
        // text. In the first case the second run starts at 20, after 11 letters and a tag of 9.
        Assert.Equal(expectedRuns, string.Join("|", runs.Select(r => $"{text.Substring(r.Start, r.Length)}@{r.Size}")));
        Assert.Equal(expectedPlain, RichText.Strip(text));
    }

    // ------------------------------------------------------------ pointers

    private sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Events { get; set; } = new();

        public void OnPointerDown(PointerEvent e) => Events.Add(Name + ".down");

        public void OnPointerUp(PointerEvent e) => Events.Add(Name + ".up");
    }

    private sealed class Screen
    {
        /// <summary>
        /// The host must exist before the buttons are added, and the order of adding decides which
        /// one is on top.
        /// </summary>
        public Screen()
        {
            Host = new GameHost();
            var canvas = Host.CreateObject("canvas");
            canvas.AddComponent<Canvas>();

            // "back" is centred at (640, 360); "front", a later sibling, overlaps its right half.
            Back = AddButton("back", canvas, new Vector2(0, 0));
            Front = AddButton("front", canvas, new Vector2(100, 0));
        }

        public GameHost Host { get; }

        public SceneObject Back { get; }

        public SceneObject Front { get; }

        /// <summary>
        /// Filled by both buttons and both probes. As a property initializer it runs before the
        /// constructor body, so the list already exists when AddButton hands it out.
        /// </summary>
        public List<string> Events { get; } = new();

        private SceneObject AddButton(string name, SceneObject canvas, Vector2 offset)
        {
            var obj = Host.CreateObject(name, canvas.Transform);
            obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), offset);
            obj.AddComponent<Image>();
            obj.AddComponent<Button>().OnClick.AddListener(() => Events.Add(name + ".click"));
            obj.AddComponent(new PointerProbe { Events = Events });
            return obj;
        }

        /// <summary>
        /// A sample takes effect in a frame, so setting it and running one belong together.
        /// </summary>
        public void Press(float x, float y)
        {
            Host.Input.SetPointer(new PointerSample(0, new Vector2(x, y), true));
            Host.RunFrame(0.02);
        }

        public void Release(float x, float y)
        {
            Host.Input.SetPointer(new PointerSample(0, new Vector2(x, y), false));
            Host.RunFrame(0.02);
        }
    }

    [Theory]
    [InlineData(600, 360, 600, 360, "back.down back.up back.click")]
    [InlineData(700, 360, 700, 360, "front.down front.up front.click")] // both overlap here: the later sibling is on top
    [InlineData(600, 360, 700, 360, "back.down back.up")] // released over another element: no click
    [InlineData(600, 360, 10, 10, "back.down back.up")]
    [InlineData(10, 10, 600, 360, "")]
    [InlineData(780, 340, 785, 350, "front.down front.up front.click")]
    public void A_pointer_goes_to_the_topmost_element_and_clicks_only_when_released_over_it(float downX, float downY, float upX, float upY, string expected)
    {
        var screen = new Screen();
        screen.Press(downX, downY);
        // Extra frames with the pointer held must not repeat the down event.
        screen.Host.Frames(2);
        screen.Release(upX, upY);
        screen.Host.Frames(1);

        Assert.Equal(expected, string.Join(" ", screen.Events));
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_and_lifting_one_releases_only_its_own()
    {
        var screen = new Screen();
        // Back spans x 540 to 740 and front 640 to 840, so 560 and 780 each lie on one button
        // only. Each finger has its own id, and a sample changes only the finger it names.
        screen.Host.Input.SetPointer(new PointerSample(0, new Vector2(560, 360), true));
        screen.Host.Input.SetPointer(new PointerSample(1, new Vector2(780, 360), true));
        screen.Host.Frames(2);
        screen.Host.Input.SetPointer(new PointerSample(1, new Vector2(780, 360), false));
        screen.Host.Frames(1);

        Assert.Equal("back.down front.down front.up front.click", string.Join(" ", screen.Events));
        Assert.True(screen.Back.GetComponent<Button>()!.Pressed);
        Assert.False(screen.Front.GetComponent<Button>()!.Pressed);
    }

    [Fact]
    public void A_lifted_finger_that_vanishes_is_released_where_it_was_last_seen()
    {
        var screen = new Screen();
        screen.Press(700, 360);
        Assert.True(screen.Front.GetComponent<Button>()!.Pressed);
        // Replaces the whole set of pointers with none, so no sample ever reports the finger as
        // lifted. The button must still be let go, and the last position, over the button, makes
        // it a click.
        screen.Host.Input.SetPointers([]);
        screen.Host.Frames(1);

        Assert.Equal("front.down front.up front.click", string.Join(" ", screen.Events));
        Assert.False(screen.Front.GetComponent<Button>()!.Pressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_pointer_but_does_not_click()
    {
        var screen = new Screen();
        screen.Front.GetComponent<Button>()!.Interactable = false;
        screen.Press(700, 360);
        screen.Release(700, 360);

        // The back button lies under the same point and gets nothing: a disabled button still
        // blocks what is beneath it.
        Assert.Equal("front.down front.up", string.Join(" ", screen.Events));
    }

    [Fact]
    public void Clicking_by_name_presses_releases_and_clicks_the_active_button_only()
    {
        var screen = new Screen();
        // No frame runs here, so the events must be raised within the call. Its result tells
        // whether an active button of that name was found.
        Assert.True(screen.Host.Ui.ClickNamed("back"));
        Assert.False(screen.Host.Ui.ClickNamed("nothing"));
        screen.Front.SetActive(false);
        Assert.False(screen.Host.Ui.ClickNamed("front"));

        Assert.Equal("back.down back.up back.click", string.Join(" ", screen.Events));
    }

    [Fact]
    public void A_hidden_canvas_takes_no_pointers()
    {
        var screen = new Screen();
        // The objects stay active; only drawing is switched off, and that alone must take the
        // canvas out of hit testing.
        screen.Host.FindByName("canvas")!.GetComponent<Canvas>()!.Drawing = false;
        screen.Press(600, 360);
        screen.Release(600, 360);

        Assert.Empty(screen.Events);
        Assert.Null(screen.Host.Ui.HitTest(new Vector2(600, 360)));
    }
}
