/*
 * Tests what pickups do when a car touches them and how the spawner reuses its pool. Effects on
 * nitro, paint and stars run on the full RunFixture, while the collecting rule, the coin group and
 * the pool use a bare GameHost with only the objects they need. Place instantiates a pickup from
 * PickupTemplate at a given spot, and a frame or physics step then lets the contact happen. A
 * collected pickup is recognised by its object being inactive.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Tests.Gameplay;

/// <summary>
/// xUnit doesn't run the tests of one collection in parallel, which matters because runs are
/// reached through the static GameManager.Instance.
/// </summary>
[Collection(RunCollection.Name)]
public class PickupTests
{
    private static readonly Vector3 Away = new(500f, 0f, -5000f);

    /// <summary>
    /// The object has a trigger box but no Body of its own; in these tests the body belongs to the
    /// car's side of the contact.
    /// </summary>
    public static Template PickupTemplate(string name, Pickup.PickupType type) =>
        new(name, h =>
        {
            var obj = h.CreateObject(name);
            obj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 1f, 1f) });
            obj.AddComponent(new Pickup { pickupType = type, _clip = Pieces.Clip(name) });
            return obj;
        }, new Vector3(0f, 0.5f, 0f));

    private static Pickup Place(GameHost host, Pickup.PickupType type, Vector3 position, Template? effect = null)
    {
        var pickup = host.Instantiate(PickupTemplate("Pickup", type), position).GetComponent<Pickup>()!;
        pickup.pickupEffect = effect;
        return pickup;
    }

    /// <summary>
    /// The reserve is tested before the thirty is added and isn't capped afterwards: 99.9 becomes
    /// 129.9, while exactly 100 stays at 100.
    /// </summary>
    [Theory]
    [InlineData(80f, 110f)]
    [InlineData(99.9f, 129.9f)]
    [InlineData(100f, 100f)]
    public void A_nitro_pickup_adds_thirty_below_a_full_reserve(float nos, float expected)
    {
        using var run = new RunFixture();
        run.Road.nos = nos;
        long sounds = run.Host.Audio.OneShotCount;
        var effect = new Template("Flash", static h => h.CreateObject("Pickup Flash"));
        // Half a unit up and one unit ahead puts the pickup inside the car, so the next frame
        // collects it.
        var pickup = Place(run.Host, Pickup.PickupType.NOS, run.PlayerObject.Transform.Position + new Vector3(0f, 0.5f, 1f), effect);
        run.Frames(1);

        Assert.Equal(expected, run.Road.nos, 4);
        Assert.False(pickup.SceneObject.ActiveSelf);
        // Compares with the count taken before the pickup, so earlier sounds of the run don't
        // matter.
        Assert.Equal(1, run.Host.Audio.OneShotCount - sounds);
        var flash = run.Host.FindByName("Pickup Flash");
        Assert.NotNull(flash);
        Assert.Equal(pickup.Transform.Position, flash.Transform.Position);
    }

    [Fact]
    public void Colour_and_star_pickups_repaint_the_car_opaquely_and_count_a_star()
    {
        using var run = new RunFixture();
        var nose = run.PlayerObject.Transform.Position + new Vector3(0f, 0.5f, 1f);
        // Both pickups share one spot, so a single frame collects the two of them.
        Place(run.Host, Pickup.PickupType.COLOR, nose);
        Place(run.Host, Pickup.PickupType.STAR, nose);
        run.Frames(1);

        var color = run.BodyMaterial.Color;
        Assert.Equal(1f, color.A);
        Assert.NotEqual(Color.White, color);
        // Equal channels would be a shade of grey, so the new paint must have a real hue.
        Assert.False(color.R == color.G && color.G == color.B);
        Assert.Equal(1, run.Game.starPickupCounter);
    }

    /// <summary>
    /// Each row tags the root and its child collider differently, so the result shows which of the
    /// two tags decides.
    /// </summary>
    [Theory]
    [InlineData("Player", "Untagged", true)]
    [InlineData("Untagged", "Player", false)]
    [InlineData("TrafficCar", "Player", false)]
    public void Only_a_collider_whose_topmost_ancestor_is_the_player_collects(string rootTag, string colliderTag, bool collected)
    {
        var host = new GameHost();
        var root = host.CreateObject("Root");
        root.Tag = rootTag;
        root.AddComponent(new Body { IsKinematic = true });
        var part = Pieces.Box(host, "Bumper", new Vector3(0f, 0.5f, 0f), Vector3.One, tag: colliderTag, parent: root.Transform);
        var pickup = Place(host, Pickup.PickupType.COIN, part.Transform.Position);
        host.Step(2);

        Assert.Equal(collected, !pickup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_coin_group_brings_back_every_collected_coin_with_the_first_collections_show()
    {
        var host = new GameHost();
        var group = host.CreateObject("Coins");
        var coins = new[]
        {
            Place(host, Pickup.PickupType.COIN, new Vector3(0f, 0.5f, 10f)),
            Place(host, Pickup.PickupType.COIN, new Vector3(0f, 0.5f, 20f)),
        };
        foreach (var coin in coins)
        {
            coin.Transform.SetParent(group.Transform);
        }

        group.AddComponent(new ShowAfterTime { pickups = [.. coins.Select(c => c.SceneObject)] });
        var car = Pieces.Box(host, "Car", Away, Vector3.One, tag: "Player", body: true);

        car.Transform.Position = coins[0].Transform.Position;
        // Steps of 0.05 s: the first coin goes at 0.05 and the second at 0.15, so the last step at
        // 0.20 is 0.15 s after the first coin but only 0.05 s after the second.
        host.Step(1, 0.05);
        car.Transform.Position = Away;
        host.Step(1, 0.05);
        car.Transform.Position = coins[1].Transform.Position;
        host.Step(1, 0.05);
        // No step follows this move before the check, so the coins are seen as the third step left
        // them.
        car.Transform.Position = Away;
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));

        // 0.15 s after the first coin: the group's first show brings back the second coin as well.
        host.Step(1, 0.05);
        Assert.All(coins, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Offsets are measured from the camera at Z 1000. Both limits still belong to the window: 985
    /// and 1325 stay, while 984.99 and 1325.01 are recycled.
    /// </summary>
    [Theory]
    [InlineData(-15f, false)]
    [InlineData(-15.01f, true)]
    [InlineData(325f, false)]
    [InlineData(325.01f, true)]
    public void A_pooled_pickup_is_recycled_into_a_random_lane_once_past_the_window(float offset, bool recycled)
    {
        var host = new GameHost(new HostOptions { Seed = 5 });
        var camera = Pieces.MainCamera(host, new Vector3(0f, 0f, 1000f)).Transform;
        var lanes = Pieces.Lanes(host, -3f, 0f, 3f);
        var spawner = host.CreateObject("Pickups").AddComponent(new PickupSpawner { trafficLines = [.. lanes] });
        for (int i = 0; i < 4; i++)
        {
            spawner.pickups.Add(new PickupSpawner.Pickups { pickup = PickupTemplate("Pickup" + i, Pickup.PickupType.NOS) });
        }

        // A frame of zero length is enough for the spawner to fill its pool, and no game time
        // passes.
        host.RunFrame(0);
        Assert.All(spawner.Pool, p => Assert.True(p.SceneObject.ActiveSelf));
        Assert.All(spawner.Pool, p => Assert.Contains(p.Transform.Position.X, new[] { -3f, 0f, 3f }));
        Assert.All(spawner.Pool, p => Assert.InRange(p.Transform.Position.Z - 1000f, 100f, 299f));

        var pickup = spawner.Pool[0];
        pickup.Transform.Position = new Vector3(0f, 0.5f, 1000f + offset);
        // Switched off as if collected, so becoming active again is the sign that the spawner
        // recycled it.
        pickup.SceneObject.SetActive(false);
        host.Step(1);

        Assert.Equal(recycled, pickup.SceneObject.ActiveSelf);
        if (recycled)
        {
            Assert.InRange(pickup.Transform.Position.Z - camera.Position.Z, 100f, 299f);
            Assert.Equal(0.5f, pickup.Transform.Position.Y);
        }
        else
        {
            // A pickup still inside the window must be neither moved nor shown again, even though
            // it is inactive.
            Assert.Equal(1000f + offset, pickup.Transform.Position.Z);
        }
    }
}
