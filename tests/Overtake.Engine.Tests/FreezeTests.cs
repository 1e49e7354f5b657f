/*
 * Checks what stops and what goes on while a host is frozen under an overlay, and how game input
 * resumes afterwards. The tests share a small world with a game probe, a game button and an
 * overlay probe, already run past its first frames. Two of them freeze with the overlay and later
 * thaw with the same object; the last blocks only the game's input, without freezing.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Engine.Tests;

/// <summary>The host frozen under a full-screen overlay: only the overlay and the device's clock go on.</summary>
public sealed class FreezeTests
{
    private sealed class World
    {
        public World()
        {
            Host = new GameHost();
            Game = Host.CreateObject("game").AddComponent(new Probe { Label = "game", CountOnEnable = true });
            Button = Host.CreateObject("GameButton");
            Button.AddComponent<RectTransform>();
            Button.AddComponent<Button>().OnClick.AddListener(() => GameClicks++);
            Overlay = Host.CreateObject("overlay");
            OverlayProbe = Overlay.AddComponent(new Probe { Label = "overlay" });
            // These frames get the start calls out of the way, so after the clearing below a
            // journal holds only what the test itself causes.
            Host.Frames(3);
            Game.Journal.Clear();
            OverlayProbe.Journal.Clear();
        }

        public GameHost Host { get; }

        public Probe Game { get; }

        public SceneObject Button { get; }

        public int GameClicks { get; set; }

        public SceneObject Overlay { get; }

        public Probe OverlayProbe { get; }
    }

    [Fact]
    public void Nothing_under_the_overlay_runs_and_the_frame_after_it_goes_on_where_the_game_stopped()
    {
        var w = new World();
        var host = w.Host;
        host.Time.TimeScale = 1f;
        (double Scaled, double Real, long Steps, int Counted) before = (host.Time.ScaledTime, host.Time.RealTime, host.PhysicsStepsRun, w.Game.Counted);
        // Taken apart from the tuple above because this clock is expected to move during the
        // freeze: 50 frames of 0.02 s add 1.0 s.
        double device = host.Time.DeviceTime;

        host.Freeze(w.Overlay);
        host.Frames(50);

        Assert.Empty(w.Game.Journal);
        Assert.Equal(before, (host.Time.ScaledTime, host.Time.RealTime, host.PhysicsStepsRun, w.Game.Counted));
        Assert.Equal(device + 1.0, host.Time.DeviceTime, 9);
        Assert.Equal(50, w.OverlayProbe.Journal.Count(static c => c == "overlay.Update"));
        Assert.True(host.Audio.Silenced);

        // A press by name reaches nothing under the overlay, and is no press of the game's.
        Assert.False(host.Ui.ClickNamed("GameButton"));

        host.Thaw(w.Overlay);
        host.Frames(1);
        Assert.Equal(before.Scaled + 0.02f, host.Time.ScaledTime, 9);
        Assert.Equal(before.Real + 0.02, host.Time.RealTime, 9);
        Assert.Equal(before.Counted + 1, w.Game.Counted);
        Assert.Contains("game.Update", w.Game.Journal);
        Assert.False(host.Audio.Silenced);
        Assert.True(host.Ui.ClickNamed("GameButton"));
        // One click in total shows that the press refused during the freeze was not kept and
        // delivered after the thaw.
        Assert.Equal(1, w.GameClicks);
    }

    [Fact]
    public void The_overlay_has_the_keys_and_the_key_that_closes_it_reads_released_until_let_go()
    {
        var w = new World();
        var input = w.Host.Input;
        input.SetKey(Key.Space, true);
        w.Host.Frames(1);
        Assert.True(input.GetKey(Key.Space));

        w.Host.Freeze(w.Overlay);
        // Space goes up while the game is frozen, so the game can learn of it only after the thaw,
        // where it must read as a release.
        input.SetKey(Key.Space, false);
        w.Host.Frames(2);
        input.SetKey(Key.Escape, true);
        w.Host.Frames(1);
        Assert.True(input.GetKeyDown(Key.Escape));

        // Thawed with Esc still held: the game's frame follows its last one (Space was held, Esc was not), and
        // Esc stays up for it until it is let go and pressed again.
        w.Host.Thaw(w.Overlay);
        w.Host.Frames(1);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Escape));
        // Esc is still physically down here. Several frames are run because hiding it for just the
        // first one would let a later frame see a press nobody made.
        w.Host.Frames(5);
        Assert.False(input.GetKey(Key.Escape));
        input.SetKey(Key.Escape, false);
        w.Host.Frames(1);
        input.SetKey(Key.Escape, true);
        w.Host.Frames(1);
        Assert.True(input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void A_shade_that_blocks_the_game_s_input_samples_none_and_a_key_held_through_it_is_a_new_press_after()
    {
        var w = new World();
        var input = w.Host.Input;
        input.GameInputBlocked = true;
        input.SetKey(Key.Space, true);
        // The override is set while input is blocked, so the axis must read 0 now and the full 1
        // on the first frame after unblocking, with no second call.
        input.SetAxisOverride(InputState.Horizontal, 1f);
        w.Host.Frames(3);
        Assert.False(input.GetKey(Key.Space));
        Assert.Equal(0f, input.GetAxis(InputState.Horizontal));

        input.GameInputBlocked = false;
        w.Host.Frames(1);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.Equal(1f, input.GetAxis(InputState.Horizontal));
    }
}
