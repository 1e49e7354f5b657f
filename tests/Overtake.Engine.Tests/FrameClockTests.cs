/*
 * Checks how a host turns the real seconds given to RunFrame into frame time and whole physics
 * steps. The time scale is set before the frame runs, and the results are read from host.Time,
 * from the step counter, or from a probe that noted the delta it saw during its calls.
 */
using Overtake.Engine.Core;

namespace Overtake.Engine.Tests;

public class FrameClockTests
{
    /// <summary>
    /// The clamp comes before the scale: 5.0 s is cut to 1/3 s, then halved to 1/6. Negative and
    /// NaN times count as zero.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1.0, 0.1, 0.1)]
    [InlineData(0.1, 0.5, 0.1, 0.05)]
    [InlineData(0.1, 0.0, 0.1, 0.0)]
    [InlineData(1.0, 1.0, 1.0 / 3, 1.0 / 3)]
    [InlineData(5.0, 0.5, 1.0 / 3, 1.0 / 6)]
    [InlineData(-1.0, 1.0, 0.0, 0.0)]
    [InlineData(double.NaN, 1.0, 0.0, 0.0)]
    public void Frame_time_is_the_clamped_real_frame_time_times_the_time_scale(double real, float scale, double unscaled, double scaled)
    {
        var host = new GameHost();
        host.Time.TimeScale = scale;
        host.RunFrame(real);

        Assert.Equal(unscaled, host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(scaled, host.Time.DeltaTime, 5);
        Assert.Equal(scaled, host.Time.ScaledTime, 5);
    }

    /// <summary>
    /// With 0.02 s steps, a 0.05 s frame runs 2 and keeps 0.01 s, so the next has 0.06 s and runs
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1.0, new[] { 1, 1, 1, 1 })]
    [InlineData(0.05, 1.0, new[] { 2, 3, 2, 3 })]
    [InlineData(1.0 / 60, 1.0, new[] { 0, 1, 1, 1, 1, 1, 0 })]
    [InlineData(0.1, 0.5, new[] { 2, 3, 2, 3 })]
    [InlineData(0.05, 0.0, new[] { 0, 0, 0 })]
    [InlineData(1.0, 1.0, new[] { 16, 17 })]
    public void Physics_steps_per_frame_carry_the_remainder(double real, float scale, int[] expectedSteps)
    {
        var host = new GameHost();
        host.Time.TimeScale = scale;
        var steps = new int[expectedSteps.Length];
        for (int i = 0; i < steps.Length; i++)
        {
            long before = host.PhysicsStepsRun;
            host.RunFrame(real);
            steps[i] = (int)(host.PhysicsStepsRun - before);
        }

        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Inside_a_physics_step_the_frame_time_is_the_step_length()
    {
        var host = new GameHost();
        var probe = host.CreateObject("o").AddComponent<Probe>();
        host.RunFrame(0.05);

        Assert.Equal(GameTime.PhysicsStep, probe.LastFixedDelta);
        Assert.Equal(0.05f, probe.LastUpdateDelta, 6);
        Assert.False(host.Time.InPhysicsStep);
    }
}
