/*
 * Checks the small interface behaviours SetAnchors, ButtonShowHide, ToggleButtonIcon and Fps, each
 * on a fresh GameHost. Fields that a behaviour needs at its start are set inside a
 * host.Construct() scope, and the results are read after the scope closes or after the first
 * frame. MakeShowHide prepares the shared scene for the show and hide tests. The Fps tests depend
 * on frame length and time scale, and use DrawnFrames where the overlay's labels are inspected.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;

namespace Overtake.Game.Tests.Common;

public class UiBehaviourTests
{
    // Null leaves the field at its default.
    [Theory]
    [InlineData(0.5f, 0.9f, 1f, 0.2f, 0f, 0.8f, 1f, 1f)]
    [InlineData(null, null, null, null, 0.25f, 0f, 0.75f, 1f)]
    [InlineData(0.1f, 0.5f, 0.2f, 0.5f, 0f, 0.25f, 0.2f, 0.75f)]
    public void SetAnchors_makes_the_rectangle_fill_its_box_of_the_parent(
        float? x, float? y, float? width, float? height, float minX, float minY, float maxX, float maxY)
    {
        var host = new GameHost();
        var canvas = host.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.CreateObject("panel", canvas.Transform);
        // The rectangle starts with a placement unlike any expected result. The pixel checks below
        // pass only if SetAnchors also clears the offsets left here, not just the anchors.
        var rect = panel.AddComponent<RectTransform>().Place(new Vector2(0.3f, 0.3f), new Vector2(120f, 40f), new Vector2(7f, -9f));
        using (host.Construct())
        {
            var anchors = panel.AddComponent<SetAnchors>();
            anchors.X = x ?? anchors.X;
            anchors.Y = y ?? anchors.Y;
            anchors.horizontalSize = width ?? anchors.horizontalSize;
            anchors.verticalSize = height ?? anchors.verticalSize;
        }

        // The test never assigns panelRectTransform, so the behaviour must have found the
        // rectangle on its own object.
        Assert.Same(rect, panel.GetComponent<SetAnchors>()!.panelRectTransform);
        // X and Y are the centre of the box and the sizes extend half to each side. In the third
        // row x = 0.1 with width 0.2 gives 0 to 0.2, and y = 0.5 with height 0.5 gives 0.25 to
        // 0.75.
        AssertNear(new Vector2(minX, minY), rect.AnchorMin);
        AssertNear(new Vector2(maxX, maxY), rect.AnchorMax);
        var r = rect.CanvasRect;
        // The canvas measures 1280 by 720 here, so the third row must start at (0, 180) and be 256
        // wide and 360 high.
        Assert.Equal(minX * 1280f, r.X, 2);
        Assert.Equal(minY * 720f, r.Y, 2);
        Assert.Equal((maxX - minX) * 1280f, r.Width, 2);
        Assert.Equal((maxY - minY) * 720f, r.Height, 2);
    }

    [Fact]
    public void SetAnchors_applies_again_at_each_activation_and_ignores_an_object_without_a_rectangle()
    {
        var host = new GameHost();
        var panel = host.CreateObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        panel.AddComponent<SetAnchors>();
        // Spoils the anchor that was applied when the component was added, so only a second
        // application on reactivation can bring back the default 0.25.
        rect.AnchorMin = Vector2.Zero;
        panel.SetActive(false);
        panel.SetActive(true);
        AssertNear(new Vector2(0.25f, 0f), rect.AnchorMin);

        var bare = host.CreateObject("bare").AddComponent<SetAnchors>();
        host.Frames(1);
        Assert.Null(bare.panelRectTransform);
    }

    private static (GameHost Host, ButtonShowHide ShowHide, Button Button, SceneObject[] Group) MakeShowHide(bool startShowGroup)
    {
        var host = new GameHost();
        var canvas = host.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var group = new[] { host.CreateObject("a"), host.CreateObject("b", canvas.Transform) };
        // The first member starts in the opposite state, so the behaviour has to change it and
        // cannot pass by leaving the group alone.
        group[0].SetActive(!startShowGroup);
        var buttonObject = host.CreateObject("toggle group", canvas.Transform);
        buttonObject.AddComponent<RectTransform>();
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        ButtonShowHide showHide;
        using (host.Construct())
        {
            showHide = buttonObject.AddComponent<ButtonShowHide>();
            showHide.startShowGroup = startShowGroup;
            // The null between the two members must be skipped, both at the start and on each
            // click, without keeping the second member from being switched.
            showHide.showHideGroup = [group[0], null, group[1]];
        }

        // One frame runs so that the starting state has been applied before a caller looks at the
        // group.
        host.Frames(1);
        return (host, showHide, button, group);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ButtonShowHide_starts_as_told_and_each_click_flips_the_group(bool startShowGroup)
    {
        var (host, showHide, button, group) = MakeShowHide(startShowGroup);
        AssertGroup(startShowGroup);

        // The group is flipped by three routes in turn: a click found by object name, the button's
        // own Click and the behaviour's Click. Each must flip it exactly once, as a double flip
        // would look like no change.
        Assert.True(host.Ui.ClickNamed("toggle group"));
        AssertGroup(!startShowGroup);

        button.Click();
        AssertGroup(startShowGroup);

        showHide.Click();
        AssertGroup(!startShowGroup);

        void AssertGroup(bool shown)
        {
            Assert.Equal(shown, showHide.show);
            Assert.All(group, o => Assert.Equal(shown, o.ActiveSelf));
        }
    }

    [Fact]
    public void ButtonShowHide_skips_a_destroyed_member()
    {
        var (host, showHide, button, group) = MakeShowHide(startShowGroup: true);
        // The destroyed member comes before the live one in the array, so a loop that stopped or
        // threw at it would leave group[1] showing.
        host.Destroy(group[0]);
        host.Frames(1);

        button.Click();

        Assert.False(showHide.show);
        Assert.False(group[1].ActiveSelf);
    }

    [Fact]
    public void ToggleButtonIcon_shows_the_icon_of_the_toggles_state()
    {
        var host = new GameHost();
        var obj = host.CreateObject("music");
        var image = obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        var on = new Picture("on");
        var off = new Picture("off");
        using (host.Construct())
        {
            var icon = obj.AddComponent<ToggleButtonIcon>();
            icon.onIcon = on;
            icon.offIcon = off;
        }

        // Adding the behaviour does not touch the picture. The first frame sets it from the
        // toggle's state, which is off here.
        Assert.Null(image.Picture);
        host.Frames(1);
        Assert.Same(toggle, obj.GetComponent<ToggleButtonIcon>()!.toggleButton);
        Assert.Same(off, image.Picture);

        toggle.Click();
        Assert.Same(on, image.Picture);

        // Setting the state from code must change the icon just as a click does.
        toggle.IsOn = false;
        Assert.Same(off, image.Picture);
    }

    [Theory]
    [InlineData(1.0 / 60, 1f, "FPS :60")]
    [InlineData(1.0 / 30, 1f, "FPS :30")]
    [InlineData(0.008, 1f, "FPS :125")]
    [InlineData(1.0 / 60, 0.5f, "Pause")]
    [InlineData(1.0 / 60, 0f, "Pause")]
    public void Fps_shows_the_rounded_frame_rate_or_pause(double frameSeconds, float timeScale, string expected)
    {
        var host = new GameHost();
        var fps = host.CreateObject("fps").AddComponent<Fps>();
        host.Time.TimeScale = timeScale;

        // Runs about one second of frames at any rate, for example 60 frames of 1/60 s, so the
        // reading has time to form. Half speed must read "Pause" too, not only a time scale of 0.
        host.DrawnFrames((int)Math.Ceiling(1.0 / frameSeconds), frameSeconds);

        Assert.Equal(expected, fps.label);
        Assert.Contains(new OverlayLabel(5, 40, 100, 25, expected, 2), host.Ui.Overlay.Labels);
    }

    [Fact]
    public void Fps_keeps_one_string_while_the_reading_stays_the_same_and_leaves_other_depths_alone()
    {
        var host = new GameHost();
        var fps = host.CreateObject("fps").AddComponent<Fps>();
        host.Frames(60);
        var first = fps.label;
        Assert.Equal(60f, fps.count, 2);

        // Stands for a depth chosen by other overlay code. It must still be 5 after Fps has drawn.
        host.Ui.Overlay.Depth = 5;
        host.DrawnFrames(120);

        // Compares references, not text: while the rounded rate is unchanged, no new string may
        // replace the label.
        Assert.Same(first, fps.label);
        Assert.Equal(5, host.Ui.Overlay.Depth);
    }

    [Fact]
    public void Fps_stops_measuring_for_good_when_its_object_is_hidden_but_still_draws_its_last_label()
    {
        var host = new GameHost();
        var fps = host.CreateObject("fps").AddComponent<Fps>();
        host.Frames(60);
        fps.SceneObject.SetActive(false);
        fps.SceneObject.SetActive(true);

        // At this frame length a running measurement would change the label to "FPS :30". Keeping
        // 60 shows that hiding the object ended the measuring, although it is active again and
        // still draws.
        host.DrawnFrames(60, 1.0 / 30);

        Assert.Equal("FPS :60", fps.label);
        Assert.Contains(new OverlayLabel(5, 40, 100, 25, "FPS :60", 2), host.Ui.Overlay.Labels);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
