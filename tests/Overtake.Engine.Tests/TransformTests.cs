/*
 * Checks how scene objects are placed in the world through their parents. Most tests build a small
 * hierarchy, set local or world values and compare the result with numbers worked out by hand,
 * within a tolerance. The last test instead recomputes each placement from local values and
 * demands exact equality after a chain of changes, to catch a stored placement that was not
 * refreshed. Angles are compared around the circle, because one rotation can be written with
 * different numbers.
 */
using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Engine.Tests;

public class TransformTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void A_child_is_placed_through_its_parent_position_rotation_and_scale()
    {
        var host = new GameHost();
        var parent = host.CreateObject("parent").At(V(10, 0, 0), V(0, 90, 0), V(2, 2, 2));
        var child = host.CreateObject("child", parent.Transform).At(V(1, 0, 1));

        // Yaw 90 turns +x to -z and +z to +x; the parent's scale doubles the offset.
        HostSteps.AssertNear(V(12, 0, -2), child.Transform.Position);
        HostSteps.AssertNear(V(2, 2, 2), child.Transform.LossyScale);

        // The renderers' matrix places points where the transform does.
        var local = V(0.5f, -1, 2);
        HostSteps.AssertNear(child.Transform.TransformPoint(local), Vector3.Transform(local, child.Transform.LocalToWorld()));

        child.Transform.Position = V(10, 4, 0);
        // Setting a world position is solved back into the parent's frame: the offset from the
        // parent is (0, 4, 0), and dividing by the scale of 2 leaves (0, 2, 0).
        HostSteps.AssertNear(V(0, 2, 0), child.Transform.LocalPosition);
        HostSteps.AssertNear(V(10, 4, 0), parent.Transform.TransformPoint(child.Transform.LocalPosition));
        HostSteps.AssertNear(V(1, 0, 1), parent.Transform.InverseTransformPoint(V(12, 0, -2)));

        // Only the parent moves. The child keeps its local (0, 2, 0), so its world position
        // follows to (0, 4, 0).
        parent.Transform.Position = V(0, 0, 0);
        HostSteps.AssertNear(V(0, 4, 0), child.Transform.Position);
    }

    // Roll (z), then pitch (x), then yaw (y); positive roll turns +x toward +y, positive yaw turns +z toward +x.
    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)] // pitch before yaw: a forward pitched straight down does not yaw
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)] // roll before pitch: +x rolls to +y, then pitches to +z
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)] // roll before yaw: +y does not yaw
    public void Euler_angles_turn_the_axes_in_the_world_frame(float x, float y, float z, float ax, float ay, float az, float ex, float ey, float ez)
    {
        var host = new GameHost();
        var t = host.CreateObject("o").Transform;
        t.EulerAngles = V(x, y, z);

        HostSteps.AssertNear(V(ex, ey, ez), t.TransformDirection(V(ax, ay, az)));
    }

    /// <summary>
    /// Read as signed angles, the pitches lie between -60 and 80. Inside the range from -90 to 90 a
    /// rotation has just one set of angles apart from full turns, so comparing axis by axis is
    /// fair. A pitch beyond it could come back as a different but equal triple.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 180, 300)]
    [InlineData(80, 0, 179)]
    [InlineData(300, 123, 200)]
    public void Euler_angles_round_trip_in_the_world_frame_and_under_a_turned_parent(float x, float y, float z)
    {
        var host = new GameHost();
        var parent = host.CreateObject("parent").At(V(1, 2, 3), V(15, 40, -25));
        var root = host.CreateObject("root").Transform;
        var child = host.CreateObject("child", parent.Transform).Transform;

        root.EulerAngles = V(x, y, z);
        child.EulerAngles = V(x, y, z);

        AssertAngles(V(x, y, z), root.EulerAngles);
        AssertAngles(V(x, y, z), child.EulerAngles);
        AssertAngles(V(x, y, z), root.LocalEulerAngles);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as equal.
        Assert.True(Quaternion.Dot(root.Rotation, child.Rotation) is > 0.99999f or < -0.99999f);
    }

    [Fact]
    public void Rotating_around_a_world_point_moves_and_turns_the_object()
    {
        var host = new GameHost();
        var t = host.CreateObject("o").At(V(2, 0, 1)).Transform;

        t.RotateAround(V(1, 0, 1), Vector3.UnitY, 90);

        // The offset from the pivot point is (1, 0, 0). A yaw of 90 turns it to (0, 0, -1), and
        // adding the point back gives (1, 0, 0).
        HostSteps.AssertNear(V(1, 0, 0), t.Position);
        AssertAngles(V(0, 90, 0), t.EulerAngles);
        HostSteps.AssertNear(V(1, 0, 0), t.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_parent_keeps_the_world_placement_or_the_local_one(bool keepWorld)
    {
        var host = new GameHost();
        var parent = host.CreateObject("parent").At(V(5, 0, 0), V(0, 90, 0), V(2, 2, 2)).Transform;
        var t = host.CreateObject("o").At(V(1, 2, 3), V(0, 30, 0)).Transform;

        t.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            // To stay in place under a parent of scale 2 and yaw 90, the local values must change;
            // the world values read here must not.
            HostSteps.AssertNear(V(1, 2, 3), t.Position);
            AssertAngles(V(0, 30, 0), t.EulerAngles);
            HostSteps.AssertNear(Vector3.One, t.LossyScale);
        }
        else
        {
            HostSteps.AssertNear(V(1, 2, 3), t.LocalPosition);
            // The local values stay, so the parent's effect comes on top: yaw 90 + 30 = 120, and a
            // scale of 1 becomes 2.
            AssertAngles(V(0, 120, 0), t.EulerAngles);
            HostSteps.AssertNear(V(2, 2, 2), t.LossyScale);
        }

        Assert.Same(parent, t.Parent);
        Assert.Same(t, parent.GetChild(0));
        Assert.Same(parent, t.Root);
        // The parent would become a child of its own child. That loop has to be refused, since
        // walks up to the root would never end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(t));
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates_in_the_hierarchy()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var hidden = host.CreateObject("hidden");
        hidden.SetActive(false);
        var obj = host.CreateObject("o");
        obj.AddComponent(new Probe { Journal = journal });

        obj.Transform.SetParent(hidden.Transform);
        // The object's own flag stays set while the hidden parent switches it off in effect. This
        // is why it comes back by itself once it is detached.
        Assert.False(obj.ActiveInHierarchy);
        Assert.True(obj.ActiveSelf);
        obj.Transform.SetParent(null);

        // Awake appears once although the object is enabled twice. No frame runs in this test, so
        // neither Start nor Update can appear.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable"], journal);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Gives the shortest distance between two angles. For 359 and -1 the difference of 360
        // becomes 0, then 540, then 180, and ends at 0. Adding 540 keeps the value positive before
        // the second remainder, because % keeps the sign of its left side in C#.
        static float Diff(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

        Assert.True(
            Diff(expected.X, actual.X) < 0.01f && Diff(expected.Y, actual.Y) < 0.01f && Diff(expected.Z, actual.Z) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>The world placement composed afresh up the parents, as a transform that kept nothing would.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Composed(Transform t)
    {
        if (t.Parent is null)
        {
            return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        }

        var (p, r, s) = Composed(t.Parent);
        // The offset is scaled, then turned, then added, and the rotation is normalized at each
        // level. The test compares exact floats, so this must use the same operations in the same
        // order as the transform; an equal formula grouped differently could differ in the last
        // bit.
        return (p + Vector3.Transform(t.LocalPosition * s, r), Quaternion.Normalize(r * t.LocalRotation), s * t.LocalScale);
    }

    [Fact]
    public void Kept_world_placements_follow_every_change_up_the_chain_to_the_bit()
    {
        var host = new GameHost();
        var top = host.CreateObject("top").At(V(3, 1, -2), V(0, 30, 0), V(1.5f, 1, 1));
        var middle = host.CreateObject("middle", top.Transform).At(V(0.3f, 0, 7), V(10, 0, 5));
        var leaf = host.CreateObject("leaf", middle.Transform).At(V(-1, 0.5f, 2));
        var other = host.CreateObject("other").At(V(-50, 0, 9), V(0, -45, 0), V(2, 2, 2));

        // The changes run in this order on the same four objects and are never undone, so later
        // ones depend on earlier ones. For example, moving "other" tests the middle object only
        // because the step before put it there.
        var changes = new (string What, Action Change)[]
        {
            ("read only", () => { }),
            ("top moved", () => top.Transform.LocalPosition += V(0.1f, 0, 11.7f)),
            ("top turned", () => top.Transform.RotateLocal(Vector3.UnitY, 17)),
            ("top scaled", () => top.Transform.LocalScale = V(0.7f, 1.3f, 2)),
            ("middle moved in world space", () => middle.Transform.Position = V(1, 2, 3)),
            ("middle turned in world space", () => middle.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0)),
            ("leaf moved", () => leaf.Transform.TranslateLocal(V(0, 0, 0.25f))),
            ("middle moved to another parent, keeping its world place", () => middle.Transform.SetParent(other.Transform)),
            ("the new parent moved", () => other.Transform.LocalPosition = V(5, 5, 5)),
            ("middle made a root", () => middle.Transform.SetParent(null, keepWorld: false)),
            ("leaf moved under top", () => leaf.Transform.SetParent(top.Transform)),
        };

        foreach (var (what, change) in changes)
        {
            // Read everything first, so each change meets placements that were kept.
            _ = (top.Transform.Position, middle.Transform.Position, leaf.Transform.Position, other.Transform.Position);
            change();
            // All four are checked after each change, since a change high in the chain must also
            // reach the objects below it, and must leave unrelated ones right.
            foreach (var t in new[] { top.Transform, middle.Transform, leaf.Transform, other.Transform })
            {
                var (p, r, scale) = Composed(t);
                // Exact comparison is intended. A tolerance could hide a placement that is
                // slightly out of date.
                Assert.True(p == t.Position && r == t.Rotation && scale == t.LossyScale, $"{t.SceneObject.Name} after '{what}'");
            }
        }
    }
}
