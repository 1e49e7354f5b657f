using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// One drivable car: its meshes (origin on the ground under the car's middle, forward +z, right +x,
/// wheels standing on y = 0) and the box that collides.
/// </summary>
public sealed class CarModel
{
    internal CarModel(int index, string name, Color defaultColor, VehicleParts parts, float width)
    {
        Index = index;
        Name = name;
        DefaultBodyColor = defaultColor;
        Body = parts.Body.Build($"car {index} body");
        Detail = parts.Detail.Build($"car {index} detail");
        Lights = parts.Lights.Build($"car {index} lights");
        BrakeGlow = parts.BrakeGlow.Build($"car {index} brake glow");
        NitroFlame = parts.Flame.Build($"car {index} nitro flame");
        NitroBody = parts.Nitro.Build($"car {index} nitro body");
        BodyMaterial = new Material($"car {index} paint", defaultColor);
        ExhaustExits = parts.ExhaustExits.ToArray();
        RearWheelContacts = parts.RearWheelContacts.ToArray();

        Width = width;
        (Height, Length, ColliderCenter, ColliderSize) = VehicleBounds.Box(width, Body, Detail, Lights);
        BodyMaterial.Rim = 1f;
        HeadlightPool = LightPools.VehicleNightLights($"car {index} headlight pool", width, ColliderCenter.Z + (ColliderSize.Z * 0.5f), parts.TailLampFaces);
    }

    /// <summary>After dark: the headlights' light on the road ahead and the tail lamps' halos; <see cref="SharedMaterials.LightPools"/>.</summary>
    public Mesh HeadlightPool { get; }

    /// <summary>The car index as stored under "SelectedCar".</summary>
    public int Index { get; }

    public string Name { get; }

    /// <summary>The paint the body material starts with.</summary>
    public Color DefaultBodyColor { get; }

    public float Length { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Centre and size of the solid body box, in the car's own frame.</summary>
    public Vector3 ColliderCenter { get; }

    public Vector3 ColliderSize { get; }

    /// <summary>Painted panels: white vertices, drawn with <see cref="BodyMaterial"/>.</summary>
    public Mesh Body { get; }

    /// <summary>Glass, wheels, bumpers and trim in fixed colours, drawn with <see cref="SharedMaterials.VehicleDetail"/>.</summary>
    public Mesh Detail { get; }

    /// <summary>Head and tail lamps, drawn with <see cref="SharedMaterials.VehicleLights"/>.</summary>
    public Mesh Lights { get; }

    /// <summary>Shown while braking, over the tail lamps; <see cref="SharedMaterials.Effects"/>.</summary>
    public Mesh BrakeGlow { get; }

    /// <summary>Flames out of the exhausts while nitro burns; <see cref="SharedMaterials.Effects"/>.</summary>
    public Mesh NitroFlame { get; }

    /// <summary>Underglow and light streaks while nitro burns; <see cref="SharedMaterials.Effects"/>.</summary>
    public Mesh NitroBody { get; }

    /// <summary>
    /// This car's paint, shared by everything that shows it (garage stand and run), so a colour
    /// chosen in the garage or rolled by the colour pickup shows everywhere.
    /// </summary>
    public Material BodyMaterial { get; }

    /// <summary>Where the exhaust pipes end (flame and particle origins).</summary>
    public IReadOnlyList<Vector3> ExhaustExits { get; }

    /// <summary>Ground points under the rear tyres, left then right (skid trail origins).</summary>
    public IReadOnlyList<Vector3> RearWheelContacts { get; }

    public int TriangleCount => Body.TriangleCount + Detail.TriangleCount + Lights.TriangleCount;

    public override string ToString() => Name;
}

/// <summary>The six player cars by car index: 0 hatchback, 1 sedan, 2 coupe, 3 muscle car, 4 supercar, 5 rally SUV.</summary>
public static class CarModels
{
    public const int Count = 6;

    private static readonly Lazy<CarModel>[] s_cars = CreateLazies();
    private static readonly Lazy<CarModel[]> s_all = new(() => [Get(0), Get(1), Get(2), Get(3), Get(4), Get(5)], LazyThreadSafetyMode.ExecutionAndPublication);

    public static CarModel Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return s_cars[index].Value;
    }

    /// <summary>All six, by car index (builds any not yet made).</summary>
    public static IReadOnlyList<CarModel> All => s_all.Value;

    private static Lazy<CarModel>[] CreateLazies()
    {
        var lazies = new Lazy<CarModel>[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            lazies[i] = new Lazy<CarModel>(() => Build(index), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        return lazies;
    }

    private static CarModel Build(int index) => index switch
    {
        0 => Hatchback(),
        1 => Sedan(),
        2 => Coupe(),
        3 => MuscleCar(),
        4 => Supercar(),
        _ => RallySuv(),
    };

    private static CarModel Hatchback()
    {
        var s = new BodyShape
        {
            Length = 3.8f, Width = 1.72f, Clearance = 0.28f, Waist = 0.72f, NoseTop = 0.9f, TailTop = 0.93f,
            NoseInset = 0.45f, TailInset = 0.1f, Roof = 1.47f,
            WindshieldBase = 0.9f, RoofFront = 0.2f, RoofRear = -1.6f, RearWindowBase = -1.8f,
            WheelRadius = 0.3f, WheelWidth = 0.2f, FrontAxle = 1.22f, RearAxle = -1.2f, Exhausts = [-0.45f],
        };
        var p = new VehicleParts();
        p.StandardBody(s);

        // Roof spoiler over the hatch.
        p.Body.Box(new Vector3(0f, s.Roof - 0.01f, s.RoofRear - 0.06f), new Vector3(s.Width - 0.5f, 0.04f, 0.24f), Palette.Paint);
        p.BrakeGlow.Box(new Vector3(0f, s.Roof - 0.045f, s.RoofRear - 0.15f), new Vector3(0.34f, 0.03f, 0.03f), Palette.BrakeGlow);
        return new CarModel(0, "Hatchback", new Color(1f, 0.78f, 0.1f), p, s.Width);
    }

    private static CarModel Sedan()
    {
        var s = new BodyShape
        {
            Length = 4.6f, Width = 1.8f, Clearance = 0.3f, Waist = 0.7f, NoseTop = 0.93f, TailTop = 0.96f,
            NoseInset = 0.35f, TailInset = 0.18f, Roof = 1.42f,
            WindshieldBase = 0.75f, RoofFront = 0.05f, RoofRear = -0.95f, RearWindowBase = -1.42f,
            WheelRadius = 0.32f, WheelWidth = 0.22f, FrontAxle = 1.45f, RearAxle = -1.4f, Exhausts = [-0.5f, 0.5f],
        };
        var p = new VehicleParts();
        p.StandardBody(s);
        float rear = -s.Length * 0.5f;

        // Trunk lip and a chrome strip along the shoulder.
        p.Body.Box(new Vector3(0f, s.TailTop + 0.015f, rear + s.TailInset + 0.07f), new Vector3(s.Width - 0.4f, 0.03f, 0.12f), Palette.Paint);
        VehicleParts.MirroredBox(p.Detail, s.HalfWidth + 0.003f, s.Waist + 0.02f, 0f, new Vector3(0.02f, 0.03f, s.Length - 0.8f), Palette.Chrome);
        return new CarModel(1, "Sedan", new Color(0.12f, 0.32f, 0.78f), p, s.Width);
    }

    private static CarModel Coupe()
    {
        var s = new BodyShape
        {
            Length = 4.35f, Width = 1.86f, Clearance = 0.22f, Waist = 0.6f, NoseTop = 0.74f, TailTop = 0.86f,
            NoseInset = 0.55f, TailInset = 0.15f, Roof = 1.24f,
            WindshieldBase = 0.55f, RoofFront = -0.2f, RoofRear = -0.75f, RearWindowBase = -1.75f,
            WheelRadius = 0.33f, WheelWidth = 0.25f, FrontAxle = 1.35f, RearAxle = -1.3f, Exhausts = [-0.55f, -0.42f, 0.42f, 0.55f],
        };
        var p = new VehicleParts();
        p.StandardBody(s);
        float rear = -s.Length * 0.5f;

        // Ducktail and side intakes behind the doors.
        p.Body.Taper(s.TailTop, s.TailTop + 0.07f, s.HalfWidth - 0.12f, rear + s.TailInset, rear + s.TailInset + 0.3f, s.HalfWidth - 0.14f, rear + s.TailInset - 0.04f, rear + s.TailInset + 0.12f, Palette.Paint);
        VehicleParts.MirroredBox(p.Detail, s.HalfWidth - 0.01f, 0.5f, -0.75f, new Vector3(0.04f, 0.14f, 0.5f), Palette.Trim);
        return new CarModel(2, "Coupe", new Color(0.86f, 0.07f, 0.1f), p, s.Width);
    }

    private static CarModel MuscleCar()
    {
        var s = new BodyShape
        {
            Length = 4.85f, Width = 1.92f, Clearance = 0.26f, Waist = 0.66f, NoseTop = 0.92f, TailTop = 0.92f,
            NoseInset = 0.2f, TailInset = 0.15f, Roof = 1.32f,
            WindshieldBase = 0.35f, RoofFront = -0.2f, RoofRear = -1.0f, RearWindowBase = -1.55f,
            WheelRadius = 0.33f, WheelWidth = 0.24f, RearWheelRadius = 0.36f, RearWheelWidth = 0.3f,
            FrontAxle = 1.55f, RearAxle = -1.45f, Exhausts = [-0.62f, 0.62f],
        };
        var p = new VehicleParts();
        p.StandardBody(s);
        float front = s.Length * 0.5f;
        float rear = -front;
        var stripe = new Color(0.08f, 0.08f, 0.09f);

        // Bonnet scoop, twin stripes over bonnet, roof and trunk, and a trunk spoiler on struts.
        p.Body.Taper(s.NoseTop, s.NoseTop + 0.09f, 0.12f, 0.7f, 1.6f, 0.09f, 0.85f, 1.5f, Palette.Paint);
        float bonnetStart = front - s.NoseInset;
        float hood = bonnetStart - s.WindshieldBase;
        VehicleParts.MirroredBox(p.Detail, 0.22f, s.NoseTop + 0.006f, s.WindshieldBase + hood * 0.5f, new Vector3(0.14f, 0.012f, hood), stripe);
        VehicleParts.MirroredBox(p.Detail, 0.22f, s.Roof + 0.006f, (s.RoofFront + s.RoofRear) * 0.5f, new Vector3(0.14f, 0.012f, s.RoofFront - s.RoofRear - 0.06f), stripe);
        float trunk = s.RearWindowBase - (rear + s.TailInset);
        VehicleParts.MirroredBox(p.Detail, 0.22f, s.TailTop + 0.006f, rear + s.TailInset + trunk * 0.5f, new Vector3(0.14f, 0.012f, trunk), stripe);
        VehicleParts.MirroredBox(p.Detail, 0.7f, s.TailTop + 0.07f, rear + 0.35f, new Vector3(0.05f, 0.14f, 0.08f), Palette.Trim);
        p.Body.Box(new Vector3(0f, s.TailTop + 0.16f, rear + 0.32f), new Vector3(s.Width - 0.3f, 0.05f, 0.22f), Palette.Paint);
        return new CarModel(3, "Muscle", new Color(1f, 0.45f, 0.05f), p, s.Width);
    }

    private static CarModel Supercar()
    {
        var s = new BodyShape
        {
            Length = 4.55f, Width = 2.02f, Clearance = 0.16f, Waist = 0.45f, NoseTop = 0.55f, TailTop = 0.88f,
            NoseInset = 0.25f, TailInset = 0.1f, Roof = 1.12f,
            WindshieldBase = 1.0f, RoofFront = 0.15f, RoofRear = -0.55f, RearWindowBase = -1.6f,
            WheelRadius = 0.32f, WheelWidth = 0.26f, RearWheelRadius = 0.34f, RearWheelWidth = 0.32f,
            FrontAxle = 1.45f, RearAxle = -1.35f, Exhausts = [-0.12f, 0.12f],
        };
        var p = new VehicleParts();
        p.StandardBody(s);
        float rear = -s.Length * 0.5f;

        // Rear wing on struts with end plates, big side intakes, a diffuser.
        VehicleParts.MirroredBox(p.Detail, 0.6f, s.TailTop + 0.15f, rear + 0.3f, new Vector3(0.05f, 0.32f, 0.1f), Palette.Trim);
        p.Body.Box(new Vector3(0f, s.TailTop + 0.33f, rear + 0.26f), new Vector3(s.Width - 0.12f, 0.05f, 0.38f), Palette.Paint);
        VehicleParts.MirroredBox(p.Detail, s.HalfWidth - 0.07f, s.TailTop + 0.3f, rear + 0.26f, new Vector3(0.03f, 0.2f, 0.44f), Palette.Trim);
        VehicleParts.MirroredBox(p.Detail, s.HalfWidth - 0.03f, 0.55f, -0.45f, new Vector3(0.1f, 0.2f, 0.8f), Palette.Trim);
        p.Detail.Box(new Vector3(0f, s.Clearance + 0.04f, rear - 0.05f), new Vector3(s.Width - 0.5f, 0.08f, 0.12f), Palette.Trim);
        return new CarModel(4, "Supercar", new Color(0.55f, 0.9f, 0.1f), p, s.Width);
    }

    private static CarModel RallySuv()
    {
        var s = new BodyShape
        {
            Length = 4.6f, Width = 1.96f, Clearance = 0.5f, Waist = 0.95f, NoseTop = 1.15f, TailTop = 1.2f,
            NoseInset = 0.35f, TailInset = 0.05f, Roof = 1.82f,
            WindshieldBase = 0.95f, RoofFront = 0.45f, RoofRear = -2.1f, RearWindowBase = -2.22f,
            WheelRadius = 0.4f, WheelWidth = 0.3f, FrontAxle = 1.45f, RearAxle = -1.45f, Exhausts = [0.6f],
        };
        var p = new VehicleParts();
        p.StandardBody(s);
        float front = s.Length * 0.5f;
        float rear = -front;
        float roofHalf = s.HalfWidth - 0.22f;

        // Roof rack with a light bar, wheel-arch flares, bull bar, spare wheel, mud flaps, door roundels.
        VehicleParts.MirroredBox(p.Detail, roofHalf - 0.08f, s.Roof + 0.05f, (s.RoofFront + s.RoofRear) * 0.5f, new Vector3(0.05f, 0.05f, s.RoofFront - s.RoofRear - 0.2f), Palette.Trim);
        for (int i = 0; i < 3; i++)
        {
            float z = s.RoofRear + 0.3f + i * (s.RoofFront - s.RoofRear - 0.6f) * 0.5f;
            p.Detail.Box(new Vector3(0f, s.Roof + 0.09f, z), new Vector3(roofHalf * 2f - 0.1f, 0.04f, 0.05f), Palette.Trim);
        }

        p.Detail.Box(new Vector3(0f, s.Roof + 0.17f, s.RoofFront - 0.25f), new Vector3(1.3f, 0.13f, 0.1f), Palette.Trim);
        for (int i = 0; i < 4; i++)
        {
            p.Lights.Box(new Vector3(-0.45f + i * 0.3f, s.Roof + 0.17f, s.RoofFront - 0.19f), new Vector3(0.2f, 0.09f, 0.03f), Palette.HeadLight);
        }

        foreach (var z in (ReadOnlySpan<float>)[s.FrontAxle, s.RearAxle])
        {
            VehicleParts.MirroredBox(p.Detail, s.HalfWidth + 0.05f, s.Clearance + 0.08f, z, new Vector3(0.1f, 0.14f, 1.0f), Palette.Trim);
        }

        p.Detail.Box(new Vector3(0f, s.Clearance + 0.25f, front + 0.16f), new Vector3(s.Width - 0.5f, 0.06f, 0.06f), Palette.Trim);
        VehicleParts.MirroredBox(p.Detail, 0.45f, s.Clearance + 0.15f, front + 0.14f, new Vector3(0.06f, 0.42f, 0.06f), Palette.Trim);
        p.Detail.Cylinder(new Vector3(0f, s.TailTop + 0.12f, rear - 0.02f), new Vector3(0f, s.TailTop + 0.12f, rear - 0.28f), 0.36f, 10, Palette.Tyre);
        p.Detail.Cylinder(new Vector3(0f, s.TailTop + 0.12f, rear - 0.26f), new Vector3(0f, s.TailTop + 0.12f, rear - 0.3f), 0.22f, 8, Palette.Rim);
        VehicleParts.MirroredBox(p.Detail, s.HalfWidth - 0.18f, 0.28f, s.RearAxle - 0.48f, new Vector3(0.3f, 0.32f, 0.02f), Palette.Trim);
        var roundel = new Color(0.95f, 0.95f, 0.95f);
        p.Detail.Cylinder(new Vector3(s.HalfWidth - 0.01f, 0.78f, -0.1f), new Vector3(s.HalfWidth + 0.01f, 0.78f, -0.1f), 0.22f, 10, roundel);
        p.Detail.Cylinder(new Vector3(-s.HalfWidth + 0.01f, 0.78f, -0.1f), new Vector3(-s.HalfWidth - 0.01f, 0.78f, -0.1f), 0.22f, 10, roundel);
        return new CarModel(5, "Rally", new Color(0.05f, 0.55f, 0.52f), p, s.Width);
    }
}

/// <summary>The box around a vehicle's solid meshes.</summary>
internal static class VehicleBounds
{
    public static (Vector3 Min, Vector3 Max) Of(params Mesh[] meshes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in meshes)
        {
            foreach (var p in m.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }

    /// <summary>The solid body box of a vehicle: its height and length from the meshes, the given width.</summary>
    public static (float Height, float Length, Vector3 ColliderCenter, Vector3 ColliderSize) Box(float width, params Mesh[] meshes)
    {
        var (min, max) = Of(meshes);
        float length = max.Z - min.Z;
        return (max.Y, length, new Vector3(0f, max.Y * 0.5f, (max.Z + min.Z) * 0.5f), new Vector3(width, max.Y, length));
    }
}
