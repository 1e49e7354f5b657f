/*
 * Checks how the physics step turns overlapping boxes into trigger and collision events, keeps a
 * dynamic body out of a static collider, and how a collider's world bounds and attached body
 * follow changes. Most tests build objects with Box, move or switch them between calls to
 * host.Frames, and compare the strings Events reads from each ContactProbe. One frame is one
 * physics step, so the number of frames decides how many Stay events are expected. The last two
 * tests read the collider directly and run no frames.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Engine.Tests;

public class ContactTests
{
    private enum BodyKind
    {
        None,
        Dynamic,
        Kinematic,
    }

    /// <summary>
    /// The position is set before the components are added, so the collider starts where the test
    /// wants it. Without a size it is a unit cube, reaching 0.5 each way. BodyKind.None adds no
    /// body, but the collider can still belong to a body on a parent.
    /// </summary>
    private static SceneObject Box(GameHost host, string name, Vector3 position, Vector3? size = null, bool trigger = false, BodyKind body = BodyKind.None, Transform? parent = null)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.Position = position;
        if (body != BodyKind.None)
        {
            obj.AddComponent(new Body { IsKinematic = body == BodyKind.Kinematic });
        }

        obj.AddComponent(new BoxCollider { Size = size ?? Vector3.One, IsTrigger = trigger });
        obj.AddComponent<ContactProbe>();
        return obj;
    }

    /// <summary>
    /// Needs an object that has a ContactProbe, as those made by Box do.
    /// </summary>
    private static List<string> Events(SceneObject obj) => obj.GetComponent<ContactProbe>()!.Events;

    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_exits_on_both_sides()
    {
        var host = new GameHost();
        var zone = Box(host, "zone", Vector3.Zero, trigger: true);
        var car = Box(host, "car", new Vector3(0, 0, -5), body: BodyKind.Kinematic);

        // One 0.02 s frame is one physics step.
        host.Frames(1);
        // The car now spans z -1 to 0 and the zone -0.5 to 0.5. The first of the two steps gives
        // Enter, the second Stay.
        car.Transform.Position = new Vector3(0, 0, -0.5f);
        host.Frames(2);
        // The first step after leaving gives Exit; the second must add nothing, which shows that
        // Exit comes once.
        car.Transform.Position = new Vector3(0, 0, 5);
        host.Frames(2);

        Assert.Equal(["Enter:zone", "Stay:zone", "Exit:zone"], Events(car));
        Assert.Equal(["Enter:car", "Stay:car", "Exit:car"], Events(zone));
    }

    [Fact]
    public void Two_solid_colliders_that_start_to_touch_report_one_collision_enter_with_the_contact_point()
    {
        var host = new GameHost();
        var wall = Box(host, "wall", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var car = Box(host, "car", new Vector3(0, 0, -5), body: BodyKind.Kinematic);
        host.Frames(1);
        // The car spans z -1.75 to -0.75 and the wall starts at -1, so they overlap by 0.25. Three
        // steps in touch must still give a single Hit.
        car.Transform.Position = new Vector3(0, 0.5f, -1.25f);
        host.Frames(3);

        Assert.Equal(["Hit:wall"], Events(car));
        Assert.Equal(["Hit:car"], Events(wall));
        var hit = car.GetComponent<ContactProbe>()!.Collisions[0];
        Assert.Same(wall, hit.SceneObject);
        // The wall has no body, so the car's collision has only a scene object to name.
        Assert.Null(hit.Body);

        // The middle of the overlap box: x -0.5..0.5, y 0..1, z -1..-0.75.
        HostSteps.AssertNear(new Vector3(0, 0.5f, -0.875f), hit.FirstContact);
        Assert.Same(car, wall.GetComponent<ContactProbe>()!.Collisions[0].SceneObject);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_its_body_object()
    {
        var host = new GameHost();
        var car = host.CreateObject("car");
        car.AddComponent<Body>().IsKinematic = true;
        var carProbe = car.AddComponent<ContactProbe>();
        // The car has a body but no collider of its own, so anything its probe records must come
        // through this child, which belongs to the car's body.
        var sensor = Box(host, "sensor", Vector3.Zero, parent: car.Transform);
        Box(host, "pickup", new Vector3(0.5f, 0, 0), trigger: true);
        host.Frames(1);

        Assert.Equal(["Enter:pickup"], carProbe.Events);
        Assert.Equal(["Enter:pickup"], Events(sensor));
    }

    /// <summary>
    /// The boxes are 0.2 apart and one unit wide, so they do overlap; only the missing or shared
    /// body keeps them silent. The cases are two solid boxes, a solid and a trigger, and two solid
    /// boxes under one body.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Colliders_without_any_body_or_within_one_body_never_touch(bool oneTrigger, bool sameBody)
    {
        var host = new GameHost();
        SceneObject a;
        SceneObject b;
        if (sameBody)
        {
            var root = host.CreateObject("root");
            root.AddComponent<Body>();
            a = Box(host, "a", Vector3.Zero, parent: root.Transform);
            b = Box(host, "b", new Vector3(0.2f, 0, 0), trigger: oneTrigger, parent: root.Transform);
        }
        else
        {
            a = Box(host, "a", Vector3.Zero);
            b = Box(host, "b", new Vector3(0.2f, 0, 0), trigger: oneTrigger);
        }

        host.Frames(3);

        Assert.Empty(Events(a));
        Assert.Empty(Events(b));
    }

    [Fact]
    public void A_dynamic_box_driven_sideways_into_a_static_rail_is_held_out_of_it_with_one_collision()
    {
        var host = new GameHost();
        var rail = Box(host, "rail", new Vector3(2, 0, 0), new Vector3(1, 1, 100));
        var car = Box(host, "car", Vector3.Zero, body: BodyKind.Dynamic);
        var driver = car.AddComponent<SideDriver>();
        // Sixty steps of 0.02 s are 1.2 s, so with nothing in the way the car would reach x 3.6
        // and z 12. The rail must stop the first motion and leave the second nearly whole.
        driver.Velocity = new Vector3(3, 0, 10);

        host.Frames(60);

        // Rail's inner face is at x 1.5; the box's half width is 0.5.
        Assert.InRange(car.Transform.Position.X, 0.99f, 1.0001f);
        Assert.True(car.Transform.Position.Z > 10f, "it slides along the rail");
        // The driver pushes the car back towards the rail on every step, yet the contact must
        // count as one lasting touch, not a new Hit each time.
        Assert.Single(Events(car), "Hit:rail");
        Assert.Equal(["Hit:car"], Events(rail));
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed_out_of_static_colliders()
    {
        var host = new GameHost();
        // The rail spans x 0.3 to 1.3, so it already overlaps the car by 0.2. A dynamic body would
        // be moved out; this one must stay exactly at zero.
        Box(host, "rail", new Vector3(0.8f, 0, 0), new Vector3(1, 1, 100));
        var car = Box(host, "car", Vector3.Zero, body: BodyKind.Kinematic);
        host.Frames(2);

        Assert.Equal(Vector3.Zero, car.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_off_leaves_without_an_exit_and_enters_again_when_back(bool deactivateObject)
    {
        var host = new GameHost();
        var zone = Box(host, "zone", Vector3.Zero, trigger: true);
        var car = Box(host, "car", Vector3.Zero, body: BodyKind.Kinematic);
        host.Frames(1);

        if (deactivateObject)
        {
            zone.SetActive(false);
        }
        else
        {
            zone.GetComponent<BoxCollider>()!.Enabled = false;
        }

        // Two steps without the zone add neither Stay nor Exit. Disabling the collider and
        // deactivating its object must behave alike.
        host.Frames(2);
        Assert.Equal(["Enter:zone"], Events(car));

        if (deactivateObject)
        {
            zone.SetActive(true);
        }
        else
        {
            zone.GetComponent<BoxCollider>()!.Enabled = true;
        }

        // A second Enter, not a Stay, shows that the old contact was forgotten while the zone was
        // off.
        host.Frames(1);
        Assert.Equal(["Enter:zone", "Enter:zone"], Events(car));
    }

    [Fact]
    public void A_destroyed_collider_leaves_without_an_exit_and_the_one_made_in_its_place_enters_afresh()
    {
        var host = new GameHost();
        var car = Box(host, "car", Vector3.Zero, body: BodyKind.Kinematic);
        var zone = Box(host, "zone", Vector3.Zero, trigger: true);
        // Overlaps the car until it is destroyed near the end, so its Stay events mark the steps
        // during which the zones come and go.
        var other = Box(host, "other", new Vector3(0.25f, 0, 0), trigger: true);
        host.Frames(2);

        host.Destroy(zone);
        host.Frames(2);

        // The new zone takes the place the destroyed one had in the physics world; it is a new contact all the same.
        Box(host, "zone2", Vector3.Zero, trigger: true);
        host.Frames(2);
        host.Destroy(other);
        host.Frames(1);

        // Step by step: both enter; both stay; other stays twice after zone is destroyed; other
        // stays as zone2 enters; both stay; zone2 stays alone. Neither destroyed trigger gives an
        // Exit, and the order within a step is checked too.
        Assert.Equal(
            ["Enter:zone", "Enter:other", "Stay:zone", "Stay:other", "Stay:other", "Stay:other", "Stay:other", "Enter:zone2", "Stay:other", "Stay:zone2", "Stay:zone2"],
            Events(car));
    }

    [Fact]
    public void A_crowd_beyond_the_first_sizes_of_the_contact_tables_keeps_every_pair()
    {
        // 300 colliders, 20 bodies inside 20 triggers (400 touching pairs), then every other trigger moved away
        // while a new one comes (20 pairs the step before did not have among its 400).
        var host = new GameHost();
        // The posts have no bodies and stand ten units from the cars, so they fill the collider
        // tables without adding a touching pair.
        for (int i = 0; i < 260; i++)
        {
            Box(host, $"post{i}", new Vector3(10, 0, i * 0.1f));
        }

        var zones = Enumerable.Range(0, 20).Select(i => Box(host, $"zone{i}", Vector3.Zero, trigger: true)).ToList();
        var cars = Enumerable.Range(0, 20).Select(i => Box(host, $"car{i}", new Vector3(0, i * 0.01f, 0), body: BodyKind.Kinematic)).ToList();
        // Three steps give each car 20 Enter events, then 20 Stay events twice, which the slices
        // below rely on.
        host.Frames(3);
        // Moves zones 0, 2 and so on up to 18 out of reach, so ten of each car's contacts end in
        // the same step in which late begins one.
        for (int i = 0; i < zones.Count; i += 2)
        {
            zones[i].Transform.Position = new Vector3(0, 0, -50);
        }

        Box(host, "late", Vector3.Zero, trigger: true);
        host.Frames(1);

        var zoneNames = zones.Select(z => z.Name).ToList();
        var odd = zoneNames.Where((_, i) => i % 2 == 1);
        var even = zoneNames.Where((_, i) => i % 2 == 0);
        foreach (var car in cars)
        {
            // The cars touch one another too (one collision each, first of all): only their zones count here.
            var events = Events(car).Where(e => !e.StartsWith("Hit:", StringComparison.Ordinal)).ToList();
            // Each car touches the other 19, and each of those pairs must be reported once over
            // all four steps.
            Assert.Equal(19, Events(car).Count(e => e.StartsWith("Hit:car", StringComparison.Ordinal)));
            // Both sides are sorted because only the set of events within a step matters here, not
            // their order.
            Assert.Equal(zoneNames.Select(n => "Enter:" + n).Order(), events.Take(20).Order());
            Assert.Equal(zoneNames.Select(n => "Stay:" + n).Order(), events.Skip(20).Take(20).Order());
            Assert.Equal(zoneNames.Select(n => "Stay:" + n).Order(), events.Skip(40).Take(20).Order());
            // The fourth step holds 10 Stay, 10 Exit and one Enter, 21 events in all; a lost or
            // doubled pair changes this list.
            Assert.Equal(odd.Select(n => "Stay:" + n).Concat(even.Select(n => "Exit:" + n)).Append("Enter:late").Order(), events.Skip(60).Order());
        }

        // Zone 1 was not moved, so after its first 60 events it must still report a Stay from
        // every car.
        Assert.Equal(cars.Select(c => "Stay:" + c.Name).Order(), Events(zones[1]).Skip(60).Order());
    }

    [Fact]
    public void World_boxes_follow_rotation_and_scale()
    {
        var host = new GameHost();
        var obj = host.CreateObject("o");
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        obj.Transform.Position = new Vector3(1, 0, 0);
        var box = obj.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 3), Center = new Vector3(0, 0, 1) });

        var bounds = box.WorldBounds;

        // Local z (3 long) turns to world x; local x (scaled to 2) turns to world z; the centre moves to +x.
        HostSteps.AssertNear(new Vector3(2, 0, 0), bounds.Center);
        // Length 3 gives 1.5 on world x, and width 1 scaled by 2 gives 1 on world z. The centre
        // offset of 1 turns to +x and adds to the position's 1, making 2.
        HostSteps.AssertNear(new Vector3(1.5f, 0.5f, 1f), bounds.Extents);
    }

    [Fact]
    public void A_kept_world_box_and_body_follow_a_moved_parent_a_new_size_a_new_body_and_a_new_parent()
    {
        var host = new GameHost();
        var holder = host.CreateObject("holder");
        var obj = host.CreateObject("o", holder.Transform);
        var box = obj.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 3) });
        // Reading the body and bounds before each change gives the collider a chance to keep them,
        // so a value that is not renewed afterwards fails the next check.
        Assert.Null(box.AttachedBody);
        HostSteps.AssertNear(Vector3.Zero, box.WorldBounds.Center);

        holder.Transform.Position = new Vector3(0, 0, 10);
        HostSteps.AssertNear(new Vector3(0, 0, 10), box.WorldBounds.Center);
        box.Size = new Vector3(2, 2, 2);
        HostSteps.AssertNear(Vector3.One, box.WorldBounds.Extents);

        // The body arrives on the parent after the collider was asked and had none, so the earlier
        // null must not stick.
        var body = holder.AddComponent(new Body { IsKinematic = true });
        Assert.Same(body, box.AttachedBody);

        var elsewhere = host.CreateObject("elsewhere").At(new Vector3(5, 0, 0));
        var otherBody = elsewhere.AddComponent(new Body());
        // With keepWorld false the object keeps its zero local offset and jumps to (5, 0, 0) with
        // its new parent, and its body must change as well.
        obj.Transform.SetParent(elsewhere.Transform, keepWorld: false);
        Assert.Same(otherBody, box.AttachedBody);
        HostSteps.AssertNear(new Vector3(5, 0, 0), box.WorldBounds.Center);
    }

    private sealed class SideDriver : Behaviour
    {
        public Vector3 Velocity { get; set; }

        /// <summary>
        /// Moves the transform directly on each physics step, 0.06 units in x at speed 3, so a body
        /// held at the rail is pressed into it again and again.
        /// </summary>
        protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }
}
