/*
 * Checks the chase camera's offset, shake, roll and field of view by stepping a run frame by
 * frame. Each test builds its own RunFixture, sets the speed, key or axis before the first frame,
 * and then compares the camera's transform with the player's.
 */
using Overtake.Engine.Core;

namespace Overtake.Game.Tests.Gameplay;

[Collection(RunCollection.Name)]
public class CameraControllerTests
{
    [Fact]
    public void A_calm_camera_follows_the_car_at_the_offset_with_a_sideways_shift_of_exactly_0_025()
    {
        using var run = new RunFixture();
        run.Road.speed = 40f;
        for (int i = 0; i < 20; i++)
        {
            // Compared after every single frame, so a camera that lagged behind and caught up
            // later would fail.
            run.Frames(1);
            var car = run.PlayerObject.Transform.Position;
            var camera = run.Camera.Transform.Position;
            Assert.Equal(car.X + 0.025f, camera.X, 5);
            Assert.Equal(car.Y + 3f, camera.Y, 5);
            Assert.Equal(car.Z - 6f, camera.Z, 4);
        }
    }

    [Fact]
    public void A_shaking_camera_jitters_between_none_and_the_full_sideways_shift()
    {
        using var run = new RunFixture();
        run.Road.speed = 70f;
        run.Host.Input.SetKey(Overtake.Engine.Input.Key.F, true);
        var shifts = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            shifts.Add(run.Camera.Transform.Position.X - run.PlayerObject.Transform.Position.X);
        }

        Assert.True(run.Chase.canShake);
        Assert.All(shifts, s => Assert.InRange(s, -1e-5f, 0.025f + 1e-5f));
        // More than ten different shifts in 30 frames rule out a fixed offset or a flip between
        // two values.
        Assert.True(shifts.Distinct().Count() > 10);
    }

    [Fact]
    public void Full_right_steering_at_sideways_speed_ten_rolls_the_camera_minus_five_degrees()
    {
        using var run = new RunFixture();
        run.Host.Input.SetAxisOverride("Horizontal", 1f);
        run.Frames(2);
        // Angles are read back between 0 and 360, so a roll of -5 appears as 355.
        Assert.Equal(MathUtil.Wrap360(-5f), run.Camera.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// The view covers three times the frame time of the remaining gap, at most all of it. A frame
    /// of 0.1 s closes 0.3 of the way from 85 to 55, giving 76; at a third of a second the share
    /// reaches 1, and at 0.5 s the cap prevents an overshoot to 40.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 3.0, 55f)]
    [InlineData(0.5, 55f)]
    [InlineData(0.1, 85f + (55f - 85f) * 0.3f)]
    public void The_view_eases_towards_its_target_and_snaps_on_a_frame_of_a_third_of_a_second(double frame, float expected)
    {
        using var run = new RunFixture();
        run.Camera.FieldOfView = 85f;
        run.Host.RunFrame(frame);
        Assert.Equal(55f, run.Chase.tpsFOV);
        Assert.Equal(expected, run.Camera.FieldOfView, 3);
    }
}
