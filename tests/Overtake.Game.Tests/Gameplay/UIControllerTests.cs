/*
 * Checks the value of a held on-screen button, which climbs while pressed and falls while
 * released, by 0.1 for each step of 0.02 seconds. Most tests take a bare button from Make, call
 * its pointer handlers directly and step the host. The last one sends a pointer through the host's
 * input to a button laid out on a canvas.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Tests.Gameplay;

public class UIControllerTests
{
    private static readonly PointerEvent Finger = new(0, Vector2.Zero);

    private static (GameHost Host, UIController Button) Make()
    {
        var host = new GameHost();
        var button = host.CreateObject("Nitro").AddComponent<UIController>();
        host.RunFrame(0);
        return (host, button);
    }

    [Fact]
    public void Holding_for_a_tenth_of_a_second_gives_half_releasing_as_long_gives_zero_and_it_never_passes_one()
    {
        var (host, button) = Make();
        button.OnPointerDown(Finger);
        // Five steps make a tenth of a second and add 5 * 0.1 = 0.5.
        host.Step(5);
        Assert.Equal(0.5f, button.input, 5);

        button.OnPointerUp(Finger);
        host.Step(5);
        Assert.Equal(0f, button.input, 5);

        button.OnPointerDown(Finger);
        // Twelve steps would reach 1.2 without a cap, so the value is compared with exactly 1.
        host.Step(12);
        Assert.Equal(1f, button.input);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_leave_the_value_alone()
    {
        var (host, button) = Make();
        button.OnPointerDown(Finger);
        button.OnPointerUp(Finger);
        // The button was released again before this step, so the step has nothing to add.
        host.Step(1);
        Assert.Equal(0f, button.input);

        button.OnPointerDown(Finger);
        host.Step(1);
        Assert.Equal(0.1f, button.input, 5);
    }

    [Fact]
    public void Hiding_the_button_clears_it_and_showing_it_again_starts_released_at_zero()
    {
        var (host, button) = Make();
        button.OnPointerDown(Finger);
        host.Step(3);

        button.SceneObject.SetActive(false);
        // Read without a step in between: hiding clears the value at once.
        Assert.Equal(0f, button.input);
        Assert.False(button.pressing);

        button.SceneObject.SetActive(true);
        // The finger was never lifted, yet showing the button does not resume the press.
        host.Step(3);
        Assert.Equal(0f, button.input);
        Assert.False(button.pressing);
    }

    [Fact]
    public void A_frozen_game_does_not_move_the_value()
    {
        var (host, button) = Make();
        button.OnPointerDown(Finger);
        host.Step(2);
        host.Time.TimeScale = 0f;
        // The button is still pressed, but with a time scale of 0 these ten steps add nothing to
        // the 0.2 from the first two.
        host.Step(10);
        Assert.Equal(0.2f, button.input, 5);
    }

    [Fact]
    public void A_real_pointer_on_the_button_holds_it_until_lifted()
    {
        var host = new GameHost(new HostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = host.CreateObject("Brake", canvas.Transform);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        obj.AddComponent<Image>();
        var button = obj.AddComponent<UIController>();
        host.RunFrame(0);

        // This is the middle of the 1280 by 720 screen, where the button is centred.
        host.Input.SetPointer(new Overtake.Engine.Input.PointerSample(1, new Vector2(640, 360), true));
        host.Step(2);
        Assert.True(button.pressing);
        Assert.Equal(0.2f, button.input, 5);

        // An empty list means no pointer is down any more, which releases the button.
        host.Input.SetPointers([]);
        host.Step(1);
        Assert.False(button.pressing);
    }
}
