/*
 * Exercises Rotate, RotateAround and RotateCamera on a fresh GameHost per test, so no state passes
 * between tests. Each test builds its objects, adds the behaviour, sets its fields, advances a
 * known number of frames and compares the transform with an angle worked out independently. The
 * frame count and step fix the elapsed time, so changing either changes the expected angle. Rotate
 * is expected to ignore the time scale, while RotateAround follows it.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Common;
using static Overtake.Game.Tests.HostSteps;

namespace Overtake.Game.Tests.Common;

public class SpinnerTests
{
    // One second of real time at 60 frames per second, whatever the time scale.
    [Theory]
    [InlineData(Rotate.AXIS.Y, 90f, 1f, 90f)]
    [InlineData(Rotate.AXIS.Y, 90f, 0f, 90f)]
    [InlineData(Rotate.AXIS.X, -90f, 0.5f, -90f)]
    [InlineData(Rotate.AXIS.Z, 45f, 1f, 45f)]
    [InlineData((Rotate.AXIS)3, 90f, 1f, 0f)]
    public void Rotate_turns_about_its_own_axis_by_speed_per_real_second(Rotate.AXIS axis, float speed, float timeScale, float expectedDegrees)
    {
        var host = new GameHost();
        // The 20 degree tilt separates the object's own axes from the world's. Without it, a turn
        // about the world Y axis would pass as a turn about the object's own Y.
        var tilted = MathUtil.Euler(20f, 0f, 0f);
        var obj = host.CreateObject("spinner");
        obj.Transform.LocalRotation = tilted;
        var rotate = obj.AddComponent<Rotate>();
        rotate.speed = speed;
        rotate._axis = axis;
        host.Time.TimeScale = timeScale;

        host.Frames(60);

        // The discard arm serves both Z and the undefined value 3. For 3 the expected angle is 0,
        // so the axis picked here has no effect and the object must keep its tilt.
        var local = axis switch
        {
            Rotate.AXIS.X => Vector3.UnitX,
            Rotate.AXIS.Y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        // In a quaternion product the right-hand factor acts first, so the spin happens in the
        // object's own space and the tilt follows. Swapping the factors would describe a turn
        // about the world axis.
        var expected = tilted * Quaternion.CreateFromAxisAngle(local, expectedDegrees * MathUtil.Deg2Rad);
        Assert.True(AngleBetween(expected, obj.Transform.LocalRotation) < 0.05f, $"off by {AngleBetween(expected, obj.Transform.LocalRotation)} degrees");
    }

    [Fact]
    public void A_quarter_turn_on_y_faces_the_object_to_its_right()
    {
        var host = new GameHost();
        var obj = host.CreateObject("spinner");
        var rotate = obj.AddComponent<Rotate>();
        rotate.speed = 90f;
        rotate._axis = Rotate.AXIS.Y;

        host.Frames(60);

        // Pins the sign of the turn: +90 degrees about Y carries forward from +Z to +X. A reversed
        // spin would end at -X.
        AssertNear(Vector3.UnitX, obj.Transform.Forward);
    }

    // 30 frames per second: a third of a degree per frame about the target, on scaled time.
    [Theory]
    [InlineData(1, 1f, 1f / 3f)]
    [InlineData(30, 1f, 10f)]
    [InlineData(30, 0.5f, 5f)]
    [InlineData(30, 0f, 0f)]
    public void RotateAround_orbits_its_target_ten_degrees_per_second(int frames, float timeScale, float expectedDegrees)
    {
        var host = new GameHost();
        var centre = new Vector3(1f, 0.5f, 2f);
        var target = host.CreateObject("target").At(centre);
        // The moon starts 3 to the side of the centre and 1 above it. As the centre is not the
        // origin, an orbit about the world origin would fail.
        var obj = host.CreateObject("moon").At(centre + new Vector3(3f, 1f, 0f));
        obj.AddComponent<RotateAround>().target = target;
        host.Time.TimeScale = timeScale;

        host.Frames(frames, 1.0 / 30);

        var offset = obj.Transform.Position - centre;
        // A positive turn about Y moves +X towards -Z, hence the negated Z. After 30 frames of
        // 1/30 s at 10 degrees per second the offset is about (2.954, 1, -0.521), which reads back
        // as 10 degrees.
        float turned = MathF.Atan2(-offset.Z, offset.X) * MathUtil.Rad2Deg;
        Assert.Equal(expectedDegrees, turned, 3);
        Assert.Equal(1f, offset.Y, 4);
        Assert.Equal(3f, new Vector2(offset.X, offset.Z).Length(), 4);
        // The moon must also turn itself by the orbit angle. Adding 180, wrapping and subtracting
        // 180 gives a range around zero, so a tiny negative angle stored as 359.9999 compares as
        // nearly 0 and not as 360.
        Assert.Equal(expectedDegrees, MathUtil.Wrap360(obj.Transform.EulerAngles.Y + 180f) - 180f, 3);
    }

    [Fact]
    public void RotateAround_without_a_live_target_stays_put()
    {
        var host = new GameHost();
        var target = host.CreateObject("target");
        var obj = host.CreateObject("moon").At(new Vector3(3f, 0f, 0f));
        var orbit = obj.AddComponent<RotateAround>();
        // These five frames run with no target assigned. The later thirty run with a target that
        // was assigned and then destroyed, so both cases must leave the moon where it is.
        host.Frames(5);
        orbit.target = target;
        host.Destroy(target);

        host.Frames(30);

        AssertNear(new Vector3(3f, 0f, 0f), obj.Transform.Position);
    }

    /// <summary>
    /// In the second row, 0.5 units * 80 degrees / 60 frames gives 2/3 of a degree. Mouse Y lowers
    /// the X angle, and the first row loses its 25 degree roll without any pointer movement.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3> PointerTurns => new()
    {
        // Mouse X, Mouse Y, start angles -> angles after one frame of 1/60 s at 80 degrees per second per unit
        { 0f, 0f, new Vector3(10f, 30f, 25f), new Vector3(10f, 30f, 0f) },
        { 0.5f, 0f, new Vector3(10f, 30f, 0f), new Vector3(10f, 30f + 2f / 3f, 0f) },
        { 0f, 0.5f, new Vector3(10f, 30f, 0f), new Vector3(10f - 2f / 3f, 30f, 0f) },
    };

    [Theory]
    [MemberData(nameof(PointerTurns))]
    public void RotateCamera_turns_by_pointer_movement_and_removes_roll(float mouseX, float mouseY, Vector3 start, Vector3 expected)
    {
        var host = new GameHost();
        var camera = host.CreateObject("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.EulerAngles = start;
        camera.AddComponent<RotateCamera>();
        host.Input.SetAxisOverride("Mouse X", mouseX);
        host.Input.SetAxisOverride("Mouse Y", mouseY);

        host.Frames(1);

        AssertNear(expected, camera.Transform.EulerAngles, 0.02f);
    }

    [Fact]
    public void RotateCamera_on_another_object_takes_the_main_cameras_view()
    {
        var host = new GameHost();
        var camera = host.CreateObject("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.EulerAngles = new Vector3(15f, 200f, 40f);
        var rig = host.CreateObject("rig");
        rig.AddComponent<RotateCamera>();

        host.Frames(1);

        // The rig was never given angles, so 15 and 200 can only come from the camera tagged as
        // main. The camera's 40 degree roll is dropped on the way.
        AssertNear(new Vector3(15f, 200f, 0f), rig.Transform.EulerAngles, 0.02f);
    }
}
