/*
 * Checks the showcase scene from the outside: its camera, light and meshes, its motion, its
 * buttons, its layout at several window sizes and its memory use. Load builds a fresh host for
 * each test, registers the game's scenes, loads the showcase and runs one frame, so assertions
 * start from a scene that has already been stepped once. The tests then advance the host by a set
 * number of frames, click interface objects by name and compare the state before and after.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Scenes;
using static Overtake.Game.Tests.HostSteps;

namespace Overtake.Game.Tests.Scenes;

public class ShowcaseSceneTests
{
    /// <summary>
    /// The size only matters to the layout test; the other tests take the default. Registration has
    /// to come before the load, which picks the scene by its build index.
    /// </summary>
    private static GameHost Load(int width = 1280, int height = 720)
    {
        var host = new GameHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        GameScenes.Register(host);
        host.Scenes.Load(ShowcaseScene.BuildIndex);
        host.Frames(1);
        return host;
    }

    /// <summary>
    /// Inactive objects are included because the tests look up things the scene hides, such as the
    /// welcome banner after its time is up. A missing name throws with that name in the message, so
    /// callers need no null check.
    /// </summary>
    private static SceneObject Find(GameHost host, string name) =>
        host.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named '{name}'");

    [Fact]
    public void The_showcase_is_scene_zero_and_has_a_main_camera_a_light_and_visible_meshes()
    {
        var host = Load();

        Assert.Equal(ShowcaseScene.SceneName, host.Scenes.ActiveName);
        Assert.NotNull(host.Render.MainCamera);
        Assert.NotEmpty(host.Render.Lights);
        Assert.All(host.Render.Renderers, r => Assert.True(r.IsVisible, r.Name));
        Assert.True(host.Render.Renderers.Count >= 4);
    }

    [Fact]
    public void The_box_turns_the_wheel_orbits_it_and_the_welcome_banner_hides_itself()
    {
        var host = Load();
        var box = Find(host, ShowcaseScene.BoxName);
        var orbiter = Find(host, ShowcaseScene.OrbiterName);
        var boxStart = box.Transform.Rotation;
        var orbitStart = orbiter.Transform.Position - box.Transform.Position;

        host.Frames(60);

        // The last argument is a number of decimal places, so both angles are rounded to whole
        // degrees before they are compared. This absorbs the small error that builds up over 60
        // steps.
        Assert.Equal(45f, AngleBetween(boxStart, box.Transform.Rotation), 0);
        var orbitNow = orbiter.Transform.Position - box.Transform.Position;
        // The offsets are flattened to X and Z, so a change in height would not count. The dot
        // product of two unit vectors is the cosine of the angle between them, which gives the
        // size of the turn but not its direction.
        float turned = MathF.Acos(Vector2.Dot(Vector2.Normalize(new(orbitStart.X, orbitStart.Z)), Vector2.Normalize(new(orbitNow.X, orbitNow.Z)))) * MathUtil.Rad2Deg;
        Assert.Equal(10f, turned, 0);
        Assert.True(Find(host, ShowcaseScene.WelcomeName).ActiveSelf);

        host.Frames(4 * 60);
        Assert.False(Find(host, ShowcaseScene.WelcomeName).ActiveSelf);
    }

    [Fact]
    public void The_show_hide_button_toggles_the_group_and_the_spin_toggle_stops_the_box()
    {
        var host = Load();
        var group = Find(host, ShowcaseScene.GroupName);
        var spinner = Find(host, ShowcaseScene.SpinnerName);
        Assert.True(group.ActiveSelf);
        Assert.True(spinner.ActiveSelf);

        Assert.True(host.Ui.ClickNamed(ShowcaseScene.ShowHideButtonName));
        Assert.False(group.ActiveSelf);
        Assert.False(spinner.ActiveSelf);
        Assert.True(host.Ui.ClickNamed(ShowcaseScene.ShowHideButtonName));
        Assert.True(group.ActiveSelf);

        var box = Find(host, ShowcaseScene.BoxName);
        var toggleObject = Find(host, ShowcaseScene.SpinToggleName);
        var icon = toggleObject.GetComponent<ToggleButtonIcon>()!;
        Assert.Same(icon.onIcon, toggleObject.GetComponent<Image>()!.Picture);
        Assert.True(host.Ui.ClickNamed(ShowcaseScene.SpinToggleName));
        Assert.Same(icon.offIcon, toggleObject.GetComponent<Image>()!.Picture);
        // The rotation is read after the click, so the 30 frames that follow must leave it exactly
        // as it is.
        var held = box.Transform.Rotation;
        host.Frames(30);
        Assert.Equal(held, box.Transform.Rotation);
    }

    [Fact]
    public void The_fps_read_out_is_drawn()
    {
        var host = Load();
        host.DrawnFrames(60);

        Assert.Contains(host.Ui.Overlay.Labels, l => l.Text == "FPS :60" && l.Depth == 2);
    }

    // The buttons stay whole, on screen and apart at other window sizes.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_interface_stays_on_screen_and_clickable_at_other_window_sizes(int width, int height)
    {
        var host = Load(width, height);
        var names = new[] { ShowcaseScene.ShowHideButtonName, ShowcaseScene.SpinToggleName, ShowcaseScene.GroupName, "Title", "HintBar" };
        var rects = new List<(float X, float Y, float W, float H)>();
        foreach (var name in names)
        {
            var r = host.Ui.ScreenRect(Find(host, name).GetComponent<RectTransform>()!);
            // Only the right and bottom edges get half a pixel of slack, for rounding in the
            // scaled layout; the left and top edges must not go below zero.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} at {r} is off a {width}x{height} screen");
            rects.Add(r);
        }

        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // The comparisons are strict, so rectangles that merely touch do not overlap: one
                // spanning X 0 to 100 and another starting at 100 fail the second test, 100 < 100.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{names[i]} overlaps {names[j]} at {width}x{height}");
            }
        }

        var button = host.Ui.ScreenRect(Find(host, ShowcaseScene.ShowHideButtonName).GetComponent<RectTransform>()!);
        Assert.Equal(ShowcaseScene.ShowHideButtonName, host.Ui.HitTest(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2))?.Name);
    }

    [Fact]
    public void A_steady_showcase_frame_allocates_nothing()
    {
        var host = Load();
        // These frames let one-off work finish before measuring. With the frame in Load they make
        // 301, the same count after which the banner test finds the welcome banner hidden.
        host.DrawnFrames(300);

        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.DrawnFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
