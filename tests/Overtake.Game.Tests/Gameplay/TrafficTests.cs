/*
 * Checks how traffic cars are pooled, placed ahead of the camera, recycled, stopped and knocked
 * out. Car builds a template that a test either instantiates itself or gets through Spawner, which
 * sets up a host with a camera, lanes and a filled pool. The tests then move transforms by hand,
 * step the host and read the cars' state back, so a position has to be set before the step that
 * should react to it. One step advances 0.02 seconds, which the expected distances rely on.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap in
/// time with others that carry the same name.
/// </summary>
[Collection(RunCollection.Name)]
public class TrafficTests
{
    /// <summary>
    /// A layer index, not a mask: masks are built from it as 1 &lt;&lt; 8, which is 256.
    /// </summary>
    public const int TrafficLayer = 8;

    /// <summary>
    /// Two such bodies in the same lane overlap once their centres are less than 4 apart along Z,
    /// since each reaches 2 forward and 2 back.
    /// </summary>
    private static readonly Vector3 BodySize = new(2f, 1.5f, 4f);

    /// <summary>A traffic car: a kinematic body on the traffic layer tagged "TrafficCar", with a near-miss zone.</summary>
    public static Template Car(string name, float speed = 0f, int mask = 1 << TrafficLayer, Vector3 center = default) =>
        new(name, h =>
        {
            var car = h.CreateObject(name);
            car.Tag = "TrafficCar";
            car.Layer = TrafficLayer;
            car.AddComponent(new Body { IsKinematic = true });
            var body = car.AddComponent(new BoxCollider { Size = BodySize, Center = center });
            // The near-miss zone is a child, so it moves with the car; at 4 wide against the
            // body's 2 it reaches 1 unit past either side.
            var nearMiss = h.CreateObject("Near Miss", car.Transform);
            nearMiss.Tag = "CloseCall";
            nearMiss.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 2f, 6f) });
            car.AddComponent(new TrafficCar { speed = speed, bodyCollider = body, trafficCarsLayer = mask });
            return car;
        }, new Vector3(0f, 0.5f, 0f));

    /// <summary>
    /// Builds a pool of the given number of templates over the given lane X positions. The camera
    /// starts at the origin, so distances ahead equal Z until a test moves it.
    /// </summary>
    private static (GameHost Host, Transform Camera, TrafficSpawner Spawner) Spawner(int templates, params float[] lanes)
    {
        var host = new GameHost(new HostOptions { Seed = 11 });
        var camera = Pieces.MainCamera(host, Vector3.Zero).Transform;
        var spawner = host.CreateObject("Traffic").AddComponent(new TrafficSpawner { trafficLines = [.. Pieces.Lanes(host, lanes)] });
        for (int i = 0; i < templates; i++)
        {
            spawner.trafficCars.Add(new TrafficSpawner.TrafficCars { trafficCar = Car("Car" + i) });
        }

        // The templates must be in the list before this zero-length frame, after which the tests
        // find the pool filled.
        host.RunFrame(0);
        return (host, camera, spawner);
    }

    /// <summary>
    /// Spawn distances vary, so only their rule is checked: a whole number from 100 to 299. The
    /// rounding test works because the tests keep the camera at whole-number Z positions, or at
    /// values close to the car's own grid.
    /// </summary>
    private static void AssertAhead(Transform camera, TrafficCar car)
    {
        float ahead = car.Transform.Position.Z - camera.Position.Z;
        Assert.InRange(ahead, 100f, 299f);
        Assert.Equal(MathF.Round(ahead), ahead);
    }

    [Fact]
    public void The_first_cars_take_one_lane_each_and_later_respawns_carry_on_the_rotation()
    {
        // Five cars on three lanes leave two without a lane, and those two wait inactive.
        var (host, camera, spawner) = Spawner(5, -3f, 0f, 3f);
        var pool = spawner.Pool;
        Assert.Equal(5, pool.Count);
        Assert.Equal([-3f, 0f, 3f], pool.Take(3).Select(c => c.Transform.Position.X).ToArray());
        Assert.All(pool.Take(3), c => AssertAhead(camera, c));
        Assert.All(pool.Take(3), c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.All(pool.Skip(3), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(pool, c => Assert.Equal(0.5f, c.Transform.Position.Y));

        // The waiting cars stand at their templates' place, which the camera now leaves behind.
        camera.Position = new Vector3(0f, 0f, 20f);
        // The waiting cars are now 20 behind, past the limit of 15, so they respawn. The first
        // three are still 80 to 279 ahead, so they stay put and do not use up a turn in the lane
        // rotation.
        host.Step(1);

        // Lanes -3, 0 and 3 are taken, so the fourth and fifth cars wrap round to -3 and 0.
        Assert.Equal([-3f, 0f], pool.Skip(3).Select(c => c.Transform.Position.X).ToArray());
        Assert.All(pool.Skip(3), c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.All(pool.Skip(3), c => AssertAhead(camera, c));
    }

    /// <summary>
    /// Both limits are exclusive: a car exactly 15 behind or 325 ahead stays, and a hundredth more
    /// recycles it. The knocked-out row shows that an inactive car is recycled too.
    /// </summary>
    [Theory]
    [InlineData(-15f, false, false)]
    [InlineData(-15.01f, false, true)]
    [InlineData(-15.01f, true, true)]
    [InlineData(325f, false, false)]
    [InlineData(325.01f, false, true)]
    public void A_car_is_recycled_once_more_than_15_behind_or_325_ahead_of_the_camera(float offset, bool knockedOut, bool recycled)
    {
        var (host, camera, spawner) = Spawner(1, 0f);
        var car = spawner.Pool[0];
        camera.Position = new Vector3(0f, 0f, 1000f);
        car.Transform.Position = new Vector3(0f, 0.5f, 1000f + offset);
        // Crash marks are set by hand so that a respawn can be seen to clear them.
        car.immobilized = true;
        car.bodyCollider!.Enabled = false;
        if (knockedOut)
        {
            car.SceneObject.SetActive(false);
        }

        host.Step(1);

        if (recycled)
        {
            AssertAhead(camera, car);
            Assert.True(car.SceneObject.ActiveSelf);
            Assert.False(car.immobilized);
            Assert.True(car.bodyCollider.Enabled);
        }
        else
        {
            // The template's speed is 0, so a car that was not recycled must be at exactly the
            // same Z.
            Assert.Equal(1000f + offset, car.Transform.Position.Z);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.75f, 1f)]
    public void The_look_ahead_zone_is_half_as_wide_again_and_four_body_lengths_long_from_the_rear(float cx, float cy, float cz)
    {
        var host = new GameHost();
        var car = host.Instantiate(Car("Car", center: new Vector3(cx, cy, cz)), new Vector3(3f, 0.5f, 50f)).GetComponent<TrafficCar>()!;

        var zone = car.triggerCollider!;
        Assert.Equal(TrafficCar.TriggerVolumeName, zone.SceneObject.Name);
        Assert.Same(car.Transform, zone.Transform.Parent);
        Assert.True(zone.IsTrigger);
        // From a body of 2 by 1.5 by 4, the width is 2 * 1.5 = 3 and the length 4 * 4 = 16. A
        // centre 6 ahead puts the zone from 2 behind the body's centre, its rear face, to 14 in
        // front.
        Assert.Equal(new Vector3(3f, 1.5f, 16f), zone.Size);
        Assert.Equal(new Vector3(cx, 0f, cz + 6f), zone.Center);

        // The zone's object sits at the body's centre, so a shifted body box shifts it once more.
        Assert.Equal(new Vector3(3f + cx, 0.5f + cy, 50f + cz), zone.Transform.Position);
        // In the shifted row the centre ends at X 3 + 1 = 4 and Z 50 + 2 + 6 = 58.
        Pieces.AssertNear(new Vector3(3f + 2 * cx, 0.5f + cy, 50f + 2 * cz + 6f), zone.WorldBounds.Center);
    }

    /// <summary>
    /// The mask is compared as a whole: with bits 8 and 9 both set it no longer equals the bit of
    /// layer 8, so the car drives on.
    /// </summary>
    [Theory]
    [InlineData(1 << TrafficLayer, TrafficLayer, false, true)]
    [InlineData(1 << TrafficLayer, 9, false, false)]
    [InlineData((1 << TrafficLayer) | (1 << 9), TrafficLayer, false, false)]
    [InlineData(1 << TrafficLayer, TrafficLayer, true, false)]
    public void A_car_stops_behind_a_solid_body_whose_layer_bit_equals_the_mask(int mask, int otherLayer, bool otherIsTrigger, bool stops)
    {
        var host = new GameHost();
        var car = host.Instantiate(Car("Car", speed: 10f, mask: mask), Vector3.Zero).GetComponent<TrafficCar>()!;
        // At 9 ahead the other car's rear face is at 7, inside the zone that reaches 14. Even
        // after all eight steps at 0.2 each the centres are 7.4 apart, so the bodies never touch
        // and only the zone can cause the stop.
        Pieces.Box(host, "Slow Car", new Vector3(0f, 0f, 9f), BodySize, trigger: otherIsTrigger, body: true, layer: otherLayer);
        host.Step(3);

        Assert.Equal(stops, car.immobilized);
        float z = car.Transform.Position.Z;
        host.Step(5);
        Assert.Equal(stops, z == car.Transform.Position.Z);
    }

    [Fact]
    public void A_car_hit_by_the_player_is_flung_on_and_stays_flung_whenever_it_stops_after_a_respawn()
    {
        var (host, camera, spawner) = Spawner(1, 0f);
        var car = spawner.Pool[0];
        car.speed = 5f;
        var player = Pieces.Box(host, "Player Car", new Vector3(0f, 0.5f, 20f), BodySize, tag: "Player", body: true);
        // The centres are 3 apart, less than the body length of 4, so the player hits the car in
        // the next step.
        car.Transform.Position = new Vector3(0f, 0.5f, 23f);
        host.Step(1);

        Assert.True(car.immobilized);
        Assert.True(car.IsHit);
        Assert.False(car.bodyCollider!.Enabled);
        float z = car.Transform.Position.Z;
        host.Step(1);
        // A hit car moves at 20 times its speed: 5 * 0.02 * 20 = 2 units in a step.
        Assert.Equal(z + 5f * 0.02f * 20f, car.Transform.Position.Z, 3);

        // The player is moved far off so it cannot hit again, and the camera is put 16 ahead of
        // the car, just past the recycling limit.
        player.Transform.Position = new Vector3(50f, 0f, -500f);
        camera.Position = new Vector3(0f, 0f, car.Transform.Position.Z + 16f);
        host.Step(1);
        Assert.False(car.immobilized);
        Assert.True(car.bodyCollider.Enabled);
        // The respawn clears the stop and restores the collider but keeps IsHit, so the car drives
        // normally until something stops it.
        Assert.True(car.IsHit);
        z = car.Transform.Position.Z;
        host.Step(1);
        Assert.Equal(z + 5f * 0.02f, car.Transform.Position.Z, 3);

        // This car stands inside the look-ahead zone. Stopping for it while IsHit is still set
        // brings back the 2 units per step.
        Pieces.Box(host, "Slow Car", car.Transform.Position + new Vector3(0f, 0f, 9f), BodySize, body: true, layer: TrafficLayer);
        host.Step(2);
        Assert.True(car.immobilized);
        z = car.Transform.Position.Z;
        host.Step(1);
        Assert.Equal(z + 5f * 0.02f * 20f, car.Transform.Position.Z, 3);
    }

    [Fact]
    public void Two_traffic_cars_that_collide_knock_each_other_out()
    {
        var host = new GameHost();
        var a = host.Instantiate(Car("A"), new Vector3(0f, 0.5f, 0f));
        // At 3.5 apart the two bodies overlap by 0.5.
        var b = host.Instantiate(Car("B"), new Vector3(0f, 0.5f, 3.5f));
        host.Step(1);

        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(a.GetComponent<TrafficCar>()!.immobilized);
        Assert.True(b.GetComponent<TrafficCar>()!.immobilized);
    }

    [Fact]
    public void A_car_that_hits_something_else_knocks_it_out_of_the_scene()
    {
        var host = new GameHost();
        var car = host.Instantiate(Car("Car"), new Vector3(0f, 0.5f, 0f)).GetComponent<TrafficCar>()!;
        // The crate's near face is at 1.9 and the car's front at 2, a contact of 0.1. Unlike a
        // crash between two traffic cars, only the object that was hit is deactivated.
        var crate = Pieces.Box(host, "Crate", new Vector3(0f, 0.5f, 2.4f), Vector3.One, body: true);
        host.Step(1);

        Assert.False(crate.ActiveSelf);
        Assert.True(car.immobilized);
        Assert.True(car.SceneObject.ActiveSelf);
    }
}
