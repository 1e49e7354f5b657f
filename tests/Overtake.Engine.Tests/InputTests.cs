/*
 * Checks how raw key changes become the input that game code reads. SetKey and TapKey only record
 * a change; the next RunFrame samples it, and GetKey, GetKeyDown, GetKeyUp and GetAxis then answer
 * from that sample until the following frame. That is why the tests set keys first, run a frame,
 * and only then read.
 */
using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Engine.Tests;

public class InputTests
{
    // One letter per 0.1 s frame: R holds right, L holds left, . holds nothing.
    [Theory]
    [InlineData("RRRRR", new[] { 0.3f, 0.6f, 0.9f, 1f, 1f })]
    [InlineData("RR...", new[] { 0.3f, 0.6f, 0.3f, 0f, 0f })]
    [InlineData("RRLL", new[] { 0.3f, 0.6f, -0.3f, -0.6f })]
    [InlineData("LLLLR", new[] { -0.3f, -0.6f, -0.9f, -1f, 0.3f })]
    [InlineData("R.L", new[] { 0.3f, 0f, -0.3f })]
    public void The_horizontal_axis_ramps_at_three_per_second_and_snaps_through_zero_when_reversed(string script, float[] expected)
    {
        var host = new GameHost();
        var values = new float[script.Length];
        for (int i = 0; i < script.Length; i++)
        {
            // Both keys are set on every frame, so a letter that differs from the last one also
            // releases the other key.
            host.Input.SetKey(Key.Right, script[i] == 'R');
            host.Input.SetKey(Key.Left, script[i] == 'L');
            host.RunFrame(0.1);
            // Rounding removes float noise from adding 0.3 repeatedly, since the arrays are
            // compared exactly.
            values[i] = MathF.Round(host.Input.GetAxis(InputState.Horizontal), 4);
        }

        Assert.Equal(expected, values);
    }

    [Fact]
    public void The_horizontal_axis_moves_in_real_time_while_the_game_is_frozen()
    {
        var host = new GameHost();
        // Scaled time stands still here, so a ramp driven by it would stay at 0 instead of
        // reaching 3 × 0.1 = 0.3.
        host.Time.TimeScale = 0f;
        host.Input.SetKey(Key.D, true);
        host.RunFrame(0.1);

        Assert.Equal(0.3f, host.Input.GetAxis(InputState.Horizontal), 4);
    }

    [Fact]
    public void A_tapped_key_is_down_for_exactly_one_frame()
    {
        var host = new GameHost();
        host.Input.TapKey(Key.Space);
        // The tap waits for the next frame to be sampled; it does not show at once.
        Assert.False(host.Input.GetKey(Key.Space));

        host.RunFrame(0.02);
        Assert.True(host.Input.GetKey(Key.Space));
        Assert.True(host.Input.GetKeyDown(Key.Space));

        host.RunFrame(0.02);
        Assert.False(host.Input.GetKey(Key.Space));
        Assert.True(host.Input.GetKeyUp(Key.Space));

        host.RunFrame(0.02);
        Assert.False(host.Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_held_key_is_down_only_on_its_first_frame()
    {
        var host = new GameHost();
        host.Input.SetKey(Key.H, true);
        var down = new bool[3];
        var held = new bool[3];
        for (int i = 0; i < 3; i++)
        {
            host.RunFrame(0.02);
            down[i] = host.Input.GetKeyDown(Key.H);
            held[i] = host.Input.GetKey(Key.H);
        }

        Assert.Equal([true, false, false], down);
        Assert.Equal([true, true, true], held);
    }

    [Fact]
    public void Every_behaviour_of_a_frame_sees_the_input_sampled_at_its_start()
    {
        var host = new GameHost();
        var reader = host.CreateObject("reader").AddComponent<KeyReader>();
        host.RunFrame(0.02);
        host.Input.SetKey(Key.F, true);
        Assert.False(host.Input.GetKey(Key.F));
        host.RunFrame(0.02);

        Assert.Equal([false, true], reader.Seen);
    }

    /// <summary>
    /// Notes once per Update whether F was newly pressed, giving one entry per frame.
    /// </summary>
    private sealed class KeyReader : Behaviour
    {
        public List<bool> Seen { get; } = new();

        protected internal override void Update() => Seen.Add(Input.GetKeyDown(Key.F));
    }
}
