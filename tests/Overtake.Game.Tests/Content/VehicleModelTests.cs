/*
 * Checks the models of the player's cars and of the traffic by comparing mesh bounds, vertex
 * colours and listed points with each model's collider box. Vehicles face +z and stand on y = 0,
 * so the rear is the collider's centre less half its length. Theories take the cars by index and
 * the traffic by kind, and two facts compare models with each other and make sure that lookups
 * outside the range throw.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Content;

namespace Overtake.Game.Tests.Content;

public class VehicleModelTests
{
    /// <summary>
    /// These must cover the whole of CarModels.All, which a test below holds at six; a further car
    /// needs its index added here.
    /// </summary>
    public static TheoryData<int> CarIndices() => new() { 0, 1, 2, 3, 4, 5 };

    /// <summary>
    /// Read from the enum, so a new kind is tested as soon as it is declared.
    /// </summary>
    public static TheoryData<TrafficKind> TrafficKinds()
    {
        var data = new TheoryData<TrafficKind>();
        foreach (var kind in Enum.GetValues<TrafficKind>())
        {
            data.Add(kind);
        }

        return data;
    }

    // Wheels stand on the ground, the collider holds the body, the nose is at +z and the brake glow
    // and flames sit at the back, and the paint shows as chosen because the body's vertices are neutral.
    [Theory]
    [MemberData(nameof(CarIndices))]
    public void A_car_stands_on_its_wheels_facing_forward(int index)
    {
        var car = CarModels.Get(index);
        Assert.Equal(index, car.Index);
        Assert.True(car.Length > car.Width && car.Width > 0f && car.Height > 0f);
        // The lowest point belongs to the detail mesh, and at zero it lets a car be placed at road
        // height without an offset.
        Assert.Equal(0f, car.Detail.LocalBounds.Min.Y, 2);

        var box = Box(car.ColliderCenter, car.ColliderSize);
        // Length and top are held to the box here; the sides and the underside are not compared.
        foreach (var mesh in (Mesh[])[car.Body, car.Detail])
        {
            Assert.True(mesh.LocalBounds.Min.Z >= box.Min.Z - 1e-3f && mesh.LocalBounds.Max.Z <= box.Max.Z + 1e-3f, $"{mesh.Name} sticks out of the collider along z");
            Assert.True(mesh.LocalBounds.Max.Y <= box.Max.Y + 1e-3f, $"{mesh.Name} sticks out of the top of the collider");
        }

        // Uses the glow's foremost point, so the whole mesh has to be at the back. With a box from
        // z = -2 to 2, it must end before -1.5.
        Assert.True(car.BrakeGlow.LocalBounds.Max.Z < box.Min.Z + 0.5f, "brake glow is not at the back");
        Assert.True(car.NitroFlame.LocalBounds.Max.Z < box.Min.Z + 0.5f, "flames are not at the back");
        // Exhausts must lie more than four tenths of the length behind the collider's centre:
        // beyond -1.6 for a car 4 long centred on zero.
        Assert.All(car.ExhaustExits, e => Assert.True(e.Z < car.ColliderCenter.Z - car.Length * 0.4f));
        Assert.Equal(2, car.RearWheelContacts.Count);
        // The order is fixed: left wheel first, then right.
        Assert.True(car.RearWheelContacts[0].X < 0f && car.RearWheelContacts[1].X > 0f);

        // Equal channels make each vertex a grey, which adds no hue to the paint, and the floor of
        // 0.8 leaves room for light shading only.
        Assert.All(car.Body.Colors, c =>
        {
            Assert.Equal(c.R, c.G, 3);
            Assert.Equal(c.G, c.B, 3);
            Assert.True(c.R >= 0.8f);
        });
        Assert.Equal(car.DefaultBodyColor, car.BodyMaterial.Color);
        Assert.True(car.NitroFlame.TriangleCount > 0 && car.NitroBody.TriangleCount > 0 && car.BrakeGlow.TriangleCount > 0);
    }

    [Fact]
    public void The_six_cars_look_different_and_have_their_own_paint()
    {
        var cars = CarModels.All;
        Assert.Equal(6, cars.Count);
        for (int i = 0; i < cars.Count; i++)
        {
            for (int j = i + 1; j < cars.Count; j++)
            {
                // Each car needs a material object of its own, since a colour set on a shared one
                // would show on both cars.
                Assert.NotSame(cars[i].BodyMaterial, cars[j].BodyMaterial);
                Assert.NotEqual(cars[i].DefaultBodyColor, cars[j].DefaultBodyColor);
                Assert.NotEqual(cars[i].ColliderSize, cars[j].ColliderSize);
            }
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.Get(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.Get(-1));
    }

    // Seen from behind, every vehicle shows red lamps on its rear face.
    [Theory]
    [MemberData(nameof(TrafficKinds))]
    public void Traffic_shows_tail_lamps_at_the_rear(TrafficKind kind)
    {
        var model = TrafficModels.Get(kind);
        Assert.Equal(kind, model.Kind);
        Assert.NotEmpty(model.PaintVariants);
        Assert.True(model.SuggestedSpeed > 0f);
        Assert.True(model.ColliderSize.X > 0f && model.ColliderSize.Y > 0f && model.ColliderSize.Z > model.ColliderSize.X);
        Assert.Equal(0f, model.Detail.LocalBounds.Min.Y, 2);

        // The rear face is half the collider's length behind its centre.
        float rear = model.ColliderCenter.Z - model.ColliderSize.Z * 0.5f;
        bool redAtRear = false;
        for (int i = 0; i < model.Lights.Positions.Length; i++)
        {
            var c = model.Lights.Colors[i];
            // One vertex is enough, provided it lies no more than 0.35 in front of the rear face.
            // The low green and blue limits keep white and amber lamps from counting as red.
            if (model.Lights.Positions[i].Z < rear + 0.35f && c.R > 0.5f && c.G < 0.2f && c.B < 0.2f)
            {
                redAtRear = true;
            }
        }

        Assert.True(redAtRear, $"{kind} has no tail lamp at its rear");
    }

    [Fact]
    public void Trucks_and_buses_are_long_and_slow()
    {
        var car = TrafficModels.Get(TrafficKind.Sedan);
        foreach (var big in (TrafficKind[])[TrafficKind.Truck, TrafficKind.Bus])
        {
            var model = TrafficModels.Get(big);
            // The sedan is the yardstick: at a length of 4.5, a truck or bus would have to be
            // longer than 8.1.
            Assert.True(model.Length > 1.8f * car.Length, $"{big} is not long");
            Assert.True(model.SuggestedSpeed < car.SuggestedSpeed, $"{big} is not slower than a car");
        }

        Assert.True(TrafficModels.All.Count >= 6);
        // An enum variable can hold any number, so the lookup itself has to refuse a kind that was
        // never declared.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrafficModels.Get((TrafficKind)99));
    }

    /// <summary>
    /// Turns a centre and a full size into the two opposite corners.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Box(Vector3 centre, Vector3 size) => (centre - size * 0.5f, centre + size * 0.5f);
}
