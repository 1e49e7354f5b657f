/*
 * Builds the seven traffic vehicle templates in code and hands them out by kind. The first read of
 * TrafficModels.All or a call to Get runs BuildAll, and the resulting array is then shared by
 * later callers. Each builder fills a VehicleParts with boxes, tapers, lamps and wheels, then
 * passes it to the TrafficModel constructor, which turns it into meshes, paint materials, a
 * collider box and night lights. Hatchback, sedan and taxi share the StandardBody shape, while the
 * others are laid out piece by piece from local constants. Geometry must be added before the
 * constructor call, because that is where the meshes are built.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// The numbers are positions in the array that BuildAll returns, so they must stay contiguous from
/// 0 and in the same order as that list.
/// </summary>
public enum TrafficKind
{
    Hatchback = 0,
    Sedan = 1,
    Van = 2,
    Truck = 3,
    Bus = 4,
    Pickup = 5,
    Taxi = 6,
}

/// <summary>
/// One kind of traffic vehicle: meshes (origin on the ground under its middle, forward +z), the body
/// box, a cruising speed and paint variants. The player closes in from behind, so the rears are loud:
/// big tail lamps, dark bumpers, clear rear windows.
/// </summary>
public sealed class TrafficModel
{
    /// <summary>
    /// The order matters: Name goes into the mesh names, the three meshes are needed for the
    /// bounds, and the bounds place the headlight pool.
    /// </summary>
    internal TrafficModel(TrafficKind kind, VehicleParts parts, float width, float suggestedSpeed, Color[] paints)
    {
        Kind = kind;
        Name = kind.ToString();
        Body = parts.Body.Build($"traffic {Name} body");
        Detail = parts.Detail.Build($"traffic {Name} detail");
        Lights = parts.Lights.Build($"traffic {Name} lights");
        // One material per paint in the order given, so the taxi gets a single variant and the bus
        // three.
        var variants = new Material[paints.Length];
        for (int i = 0; i < paints.Length; i++)
        {
            variants[i] = new Material($"traffic {Name} paint {i}", paints[i]) { Rim = 1f };
        }

        PaintVariants = variants;
        SuggestedSpeed = suggestedSpeed;
        // The builder's nominal body width, not a measured one. A sedan's is 1.82, though its
        // mirrors reach 0.91 + 0.04 + 0.06 = 1.01 on each side.
        Width = width;
        (Height, Length, ColliderCenter, ColliderSize) = VehicleBounds.Box(width, Body, Detail, Lights);
        // Collider centre plus half its length gives the z of its front face, where the pool is
        // anchored. TailLampFaces holds what LampPair and TailLamps recorded, so a tail lamp added
        // as a plain box is not in it.
        HeadlightPool = LightPools.VehicleNightLights($"traffic {Name} headlight pool", width, ColliderCenter.Z + (ColliderSize.Z * 0.5f), parts.TailLampFaces);
    }

    public TrafficKind Kind { get; }

    /// <summary>After dark: the headlights' light on the road ahead and the tail lamps' halos; <see cref="SharedMaterials.LightPools"/>.</summary>
    public Mesh HeadlightPool { get; }

    public string Name { get; }

    /// <summary>Painted panels (white vertices): draw with one of <see cref="PaintVariants"/>.</summary>
    public Mesh Body { get; }

    /// <summary>Fixed colours; <see cref="SharedMaterials.VehicleDetail"/>.</summary>
    public Mesh Detail { get; }

    /// <summary>Head and tail lamps; <see cref="SharedMaterials.VehicleLights"/>.</summary>
    public Mesh Lights { get; }

    /// <summary>Shared paint materials; copies of a template pick one each.</summary>
    public IReadOnlyList<Material> PaintVariants { get; }

    /// <summary>A cruising speed in world units per second; trucks and buses are slow.</summary>
    public float SuggestedSpeed { get; }

    /// <summary>
    /// Comes from VehicleBounds.Box along with Height and the collider, not from the builder's own
    /// length constant.
    /// </summary>
    public float Length { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Centre and size of the solid body box in the vehicle's own frame.</summary>
    public Vector3 ColliderCenter { get; }

    public Vector3 ColliderSize { get; }

    /// <summary>
    /// Counts the three vehicle meshes only; HeadlightPool is left out.
    /// </summary>
    public int TriangleCount => Body.TriangleCount + Detail.TriangleCount + Lights.TriangleCount;

    public override string ToString() => Name;
}

public static class TrafficModels
{
    /// <summary>
    /// One thread runs BuildAll while others wait for its result. If it throws, the Lazy keeps the
    /// exception and rethrows it on later reads instead of trying again.
    /// </summary>
    private static readonly Lazy<TrafficModel[]> s_all = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every template, indexed by <see cref="TrafficKind"/>.</summary>
    public static IReadOnlyList<TrafficModel> All => s_all.Value;

    public static TrafficModel Get(TrafficKind kind)
    {
        var all = s_all.Value;
        // The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295 and fails
        // just as 7 does.
        if ((uint)kind >= (uint)all.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "No traffic model of that kind.");
        }

        return all[(int)kind];
    }

    /// <summary>
    /// The list is positional and must follow TrafficKind. Each builder also stamps its own kind,
    /// so a swapped pair would make Get return a model whose Kind differs from the one asked for.
    /// Sedan runs twice with fresh parts, which keeps the taxi's extras off the plain sedan.
    /// </summary>
    private static TrafficModel[] BuildAll() =>
    [
        Hatchback(),
        Sedan(taxi: false),
        Van(),
        Truck(),
        Bus(),
        Pickup(),
        Sedan(taxi: true),
    ];

    private static TrafficModel Hatchback()
    {
        // z runs from the middle, so the tail is at -1.85. The rear window moves only 0.13 along z
        // between base and roof, which gives the steep hatch; the sedan's moves 0.45.
        var s = new BodyShape
        {
            Length = 3.7f, Width = 1.68f, Clearance = 0.3f, Waist = 0.78f, NoseTop = 0.95f, TailTop = 0.98f,
            NoseInset = 0.5f, TailInset = 0.08f, Roof = 1.56f,
            WindshieldBase = 0.82f, RoofFront = 0.2f, RoofRear = -1.63f, RearWindowBase = -1.76f,
            WheelRadius = 0.3f, WheelWidth = 0.2f, FrontAxle = 1.2f, RearAxle = -1.2f, Exhausts = [-0.4f],
        };
        var p = TrafficBody(s);
        return new TrafficModel(TrafficKind.Hatchback, p, s.Width, 30f,
        [
            new(0.82f, 0.12f, 0.12f), new(0.92f, 0.92f, 0.9f), new(0.45f, 0.7f, 0.9f), new(0.25f, 0.6f, 0.3f),
        ]);
    }

    /// <summary>
    /// Sedan and taxi share one shape and differ in paint, speed and the extras added after the
    /// early return.
    /// </summary>
    private static TrafficModel Sedan(bool taxi)
    {
        // The rear window starts at -1.45 and the shoulder's top ends at -2.35 + 0.2 = -2.15,
        // which leaves 0.7 of flat boot behind the glass.
        var s = new BodyShape
        {
            Length = 4.7f, Width = 1.82f, Clearance = 0.3f, Waist = 0.72f, NoseTop = 0.95f, TailTop = 0.98f,
            NoseInset = 0.3f, TailInset = 0.2f, Roof = 1.48f,
            WindshieldBase = 0.8f, RoofFront = 0.1f, RoofRear = -1.0f, RearWindowBase = -1.45f,
            WheelRadius = 0.32f, WheelWidth = 0.22f, FrontAxle = 1.5f, RearAxle = -1.45f, Exhausts = [-0.5f],
        };
        var p = TrafficBody(s);
        if (!taxi)
        {
            return new TrafficModel(TrafficKind.Sedan, p, s.Width, 33f,
            [
                new(0.72f, 0.74f, 0.77f), new(0.1f, 0.1f, 0.12f), new(0.5f, 0.08f, 0.1f), new(0.12f, 0.18f, 0.4f),
            ]);
        }

        // Roof sign that glows, and a checker band along both sides.
        p.Detail.Box(new Vector3(0f, s.Roof + 0.02f, -0.45f), new Vector3(0.56f, 0.04f, 0.24f), Palette.Trim);
        // Spans Roof + 0.04 to Roof + 0.18, so it stands exactly on the trim base. It goes on the
        // Lights mesh to glow, and as a plain box it records no tail lamp face.
        p.Lights.Box(new Vector3(0f, s.Roof + 0.11f, -0.45f), new Vector3(0.5f, 0.14f, 0.2f), new Color(1f, 0.92f, 0.55f));
        var dark = new Color(0.08f, 0.08f, 0.08f);
        // Ten cells of 0.3 with centres from -1.35 to 1.35 cover z -1.5 to 1.5 without gaps.
        for (int i = 0; i < 10; i++)
        {
            float z = -1.35f + i * 0.3f;
            // The two rows differ by 0.08, the height of a cell, so neighbours meet only at their
            // corners: 0.72 to 0.80, then 0.80 to 0.88.
            float y = s.Waist + (i % 2 == 0 ? 0.04f : 0.12f);
            // Half the 0.08 thickness puts the outer face 0.01 outside the body's widest line, so
            // the panel does not swallow the band.
            VehicleParts.MirroredBox(p.Detail, s.HalfWidth - 0.03f, y, z, new Vector3(0.08f, 0.08f, 0.3f), dark);
        }

        return new TrafficModel(TrafficKind.Taxi, p, s.Width, 32f, [new(1f, 0.8f, 0.08f)]);
    }

    /// <summary>
    /// With playerEffects off, StandardBody returns before adding flames and nitro. For the sedan
    /// the tail lamps come out 0.12 + 0.01 + 0.04 = 0.17 high.
    /// </summary>
    private static VehicleParts TrafficBody(BodyShape s)
    {
        var p = new VehicleParts();

        // Traffic tail lamps are bigger than the player's, so they read from far behind.
        p.StandardBody(s, tailLampWidth: 0.44f, tailLampExtraHeight: 0.04f, playerEffects: false);
        return p;
    }

    private static TrafficModel Van()
    {
        const float L = 5.0f;
        const float W = 2.0f;
        const float hw = W * 0.5f;
        const float front = L * 0.5f;
        const float rear = -front;
        const float clear = 0.38f;
        const float waist = 1.0f;
        const float roof = 2.32f;
        var p = new VehicleParts();

        // Taper takes the bottom and top heights, then half width, rear z and front z for the
        // bottom outline, and the same three for the top. Here the block widens upwards to full
        // size at the waist.
        p.Body.Taper(clear, waist, hw - 0.04f, rear + 0.05f, front - 0.05f, hw, rear, front, Palette.PaintShade);
        p.Body.Taper(waist, 1.12f, hw, front - 0.95f, front, hw - 0.05f, front - 0.95f, front - 0.25f, Palette.Paint);
        // The front edge moves back from front - 0.8 to front - 1.45 as it rises, which makes the
        // sloping windshield.
        p.Detail.Taper(waist, roof - 0.08f, hw - 0.06f, front - 1.95f, front - 0.8f, hw - 0.12f, front - 1.95f, front - 1.45f, Palette.Glass);
        p.Body.Taper(roof - 0.08f, roof, hw - 0.1f, front - 1.98f, front - 1.42f, hw - 0.12f, front - 1.98f, front - 1.5f, Palette.Paint);
        // Starts 0.05 ahead of the glass's rear edge at the waist and meets it at the top, so no
        // gap shows between cab and load space.
        p.Body.Taper(waist, roof, hw, rear, front - 1.9f, hw - 0.08f, rear + 0.03f, front - 1.95f, Palette.Paint);

        // Split rear doors with two small windows.
        p.Detail.Box(new Vector3(0f, (waist + roof) * 0.5f - 0.3f, rear - 0.005f), new Vector3(0.03f, roof - waist, 0.02f), Palette.Trim);
        // Panes 0.6 wide centred on ±0.45 cover 0.15 to 0.75 on each side, leaving the middle free
        // for the door seam.
        VehicleParts.MirroredBox(p.Detail, 0.45f, roof - 0.45f, rear + 0.01f, new Vector3(0.6f, 0.45f, 0.04f), Palette.Glass);

        Bumpers(p, W, clear, 0.26f, front, rear);
        p.LampPair(hw - 0.28f, waist - 0.12f, front + 0.01f, 0.34f, 0.14f, Palette.HeadLight);
        // Palette.TailLight does more than colour the lamps: LampPair compares against it to
        // record the faces that get halos at night.
        p.LampPair(hw - 0.12f, waist + 0.15f, rear - 0.02f, 0.18f, 0.55f, Palette.TailLight);
        p.Detail.Box(new Vector3(0f, waist - 0.2f, rear - 0.005f), new Vector3(0.5f, 0.12f, 0.03f), Palette.Plate);
        FourWheels(p, hw + 0.01f, 1.6f, -1.6f, 0.36f, 0.24f);
        return new TrafficModel(TrafficKind.Van, p, W, 27f,
        [
            new(0.94f, 0.94f, 0.92f), new(0.95f, 0.78f, 0.2f), new(0.62f, 0.65f, 0.68f), new(0.7f, 0.15f, 0.12f),
        ]);
    }

    private static TrafficModel Truck()
    {
        const float L = 9.6f;
        const float W = 2.5f;
        const float hw = W * 0.5f;
        const float front = L * 0.5f;
        const float rear = -front;
        const float cabRear = front - 2.2f;
        // Sits 0.15 behind cabRear, which keeps a visible gap between cab and cargo box.
        const float cargoFront = front - 2.35f;
        const float cargoTop = 3.5f;
        var p = new VehicleParts();
        // The box goes on the Detail mesh with this fixed colour, so a paint variant changes the
        // cab and side bands but not the box.
        var cargo = new Color(0.86f, 0.86f, 0.84f);

        // Chassis, cab with a sleeper and a roof deflector, box body with painted side bands.
        p.Detail.Box(new Vector3(0f, 0.8f, (rear + 0.3f + front - 0.2f) * 0.5f), new Vector3(W - 0.6f, 0.4f, L - 0.5f), Palette.Trim);
        p.Body.Taper(0.6f, 1.6f, hw - 0.03f, cabRear, front - 0.05f, hw, cabRear, front, Palette.PaintShade);
        // The sleeper fills cabRear to front - 1.2, and the cab glass begins at front - 1.25, so
        // the two overlap by 0.05.
        p.Body.Box(new Vector3(0f, 2.05f, (cabRear + front - 1.2f) * 0.5f), new Vector3(W, 0.9f, front - 1.2f - cabRear), Palette.Paint);
        p.Detail.Taper(1.6f, 2.5f, hw - 0.04f, front - 1.25f, front - 0.05f, hw - 0.1f, front - 1.25f, front - 0.3f, Palette.Glass);
        p.Body.Taper(2.5f, 2.8f, hw, cabRear, front - 0.25f, hw - 0.05f, cabRear, front - 0.35f, Palette.Paint);
        // The front edge slopes back from front - 0.6 to cabRear + 0.4, ending 0.05 below the
        // cargo roof.
        p.Body.Taper(2.8f, cargoTop - 0.05f, hw - 0.1f, cabRear, front - 0.6f, hw - 0.2f, cabRear, cabRear + 0.4f, Palette.Paint);
        // The underside at 1.0 is also the chassis top (0.8 + 0.2), so the box rests on it; change
        // them together.
        p.Detail.Box(new Vector3(0f, (1.0f + cargoTop) * 0.5f, (rear + cargoFront) * 0.5f), new Vector3(W, cargoTop - 1.0f, cargoFront - rear), cargo);
        VehicleParts.MirroredBox(p.Body, hw + 0.005f, 2.3f, (rear + cargoFront) * 0.5f, new Vector3(0.02f, 0.5f, cargoFront - rear - 0.4f), Palette.Paint);

        // Rear doors: centre seam, locking bars, under-run bar, reflector band.
        p.Detail.Box(new Vector3(0f, (1.0f + cargoTop) * 0.5f, rear - 0.01f), new Vector3(0.04f, cargoTop - 1.1f, 0.02f), new Color(0.55f, 0.55f, 0.55f));
        VehicleParts.MirroredBox(p.Detail, 0.55f, (1.0f + cargoTop) * 0.5f, rear - 0.02f, new Vector3(0.05f, cargoTop - 1.2f, 0.03f), Palette.Chrome);
        p.Detail.Box(new Vector3(0f, 0.5f, rear + 0.1f), new Vector3(W - 0.2f, 0.12f, 0.1f), Palette.Trim);
        // Added as a plain box, so it glows with the lamps but records no tail lamp face and gets
        // no halo.
        p.Lights.Box(new Vector3(0f, 1.1f, rear - 0.015f), new Vector3(W - 0.2f, 0.06f, 0.02f), new Color(0.8f, 0.1f, 0.05f));
        p.LampPair(hw - 0.3f, 1.3f, rear - 0.02f, 0.45f, 0.22f, Palette.TailLight);
        p.LampPair(hw - 0.08f, cargoTop - 0.1f, rear - 0.02f, 0.1f, 0.1f, Palette.Indicator);

        p.Detail.Box(new Vector3(0f, 0.75f, front + 0.05f), new Vector3(W - 0.05f, 0.3f, 0.14f), Palette.Trim);
        p.Detail.Box(new Vector3(0f, 1.25f, front + 0.01f), new Vector3(W * 0.5f, 0.5f, 0.03f), Palette.Chrome);
        p.LampPair(hw - 0.3f, 1.1f, front + 0.01f, 0.36f, 0.16f, Palette.HeadLight);
        FourWheels(p, hw + 0.01f, front - 1.2f, rear + 1.4f, 0.5f, 0.34f);
        // A second rear axle at -2.3, 1.1 ahead of the one at -3.4. With a radius of 0.5 the tyres
        // clear each other by 0.1.
        p.Wheel(hw + 0.01f, rear + 2.5f, 0.5f, 0.34f);
        p.Wheel(-(hw + 0.01f), rear + 2.5f, 0.5f, 0.34f);
        return new TrafficModel(TrafficKind.Truck, p, W, 21f,
        [
            new(0.75f, 0.12f, 0.1f), new(0.15f, 0.3f, 0.65f), new(0.92f, 0.92f, 0.9f), new(0.2f, 0.5f, 0.25f),
        ]);
    }

    private static TrafficModel Bus()
    {
        const float L = 12f;
        const float W = 2.55f;
        const float hw = W * 0.5f;
        const float front = L * 0.5f;
        const float rear = -front;
        const float top = 3.1f;
        var p = new VehicleParts();

        p.Body.Box(new Vector3(0f, (0.35f + top) * 0.5f, 0f), new Vector3(W, top - 0.35f, L), Palette.Paint);
        p.Body.Taper(top, top + 0.08f, hw, rear, front, hw - 0.1f, rear + 0.1f, front - 0.1f, Palette.Paint);
        p.Detail.Box(new Vector3(0f, top + 0.18f, -1f), new Vector3(1.4f, 0.2f, 2.4f), new Color(0.7f, 0.72f, 0.74f));
        // Larger than the body by 0.01 on each side, so the band shows in front of the paint.
        p.Detail.Box(new Vector3(0f, 0.5f, 0f), new Vector3(W + 0.02f, 0.3f, L + 0.02f), new Color(0.2f, 0.2f, 0.22f));

        // A row of side windows; the door on the kerb side (+x) near the front.
        const float windowsFront = front - 2.6f;
        const float windowsRear = rear + 0.8f;
        const int windows = 8;
        // The row spans -5.2 to 3.4, so pitch is 8.6 / 8 = 1.075. Changing the count rescales the
        // panes to fill the same stretch.
        float pitch = (windowsFront - windowsRear) / windows;
        for (int i = 0; i < windows; i++)
        {
            float z = windowsRear + (i + 0.5f) * pitch;
            // Taking 0.18 off the pitch leaves a painted pillar between panes; at this pitch the
            // glass is 0.895 long.
            VehicleParts.MirroredBox(p.Detail, hw - 0.02f, 2.1f, z, new Vector3(0.06f, 1.05f, pitch - 0.18f), Palette.Glass);
        }

        // Fills the -x side where the door stands on +x. It covers z 3.55 to 4.75, clear of the
        // window row that ends at 3.4.
        p.Detail.Box(new Vector3(-(hw - 0.02f), 2.1f, front - 1.85f), new Vector3(0.06f, 1.05f, 1.2f), Palette.Glass);
        p.Detail.Box(new Vector3(hw - 0.02f, 1.55f, front - 1.85f), new Vector3(0.06f, 2.1f, 1.1f), Palette.Glass);
        p.Detail.Box(new Vector3(0f, 2.05f, front - 0.02f), new Vector3(W - 0.2f, 1.6f, 0.06f), Palette.Glass);
        p.Lights.Box(new Vector3(0f, 2.98f, front + 0.015f), new Vector3(W - 0.6f, 0.18f, 0.03f), Palette.Indicator);
        p.Detail.Box(new Vector3(0f, 2.35f, rear + 0.02f), new Vector3(W - 0.5f, 0.8f, 0.06f), Palette.Glass);

        Bumpers(p, W, 0.3f, 0.3f, front, rear);
        p.LampPair(hw - 0.3f, 0.85f, front + 0.01f, 0.4f, 0.16f, Palette.HeadLight);
        p.LampPair(hw - 0.15f, 1.2f, rear - 0.02f, 0.22f, 0.7f, Palette.TailLight);
        p.LampPair(hw - 0.15f, 1.7f, rear - 0.02f, 0.22f, 0.14f, Palette.Indicator);
        p.Detail.Box(new Vector3(0f, 0.85f, rear - 0.01f), new Vector3(0.52f, 0.13f, 0.03f), Palette.Plate);
        // The dark band already reaches hw + 0.01 at wheel height, so the tyres go 0.01 further
        // out to avoid sharing its plane.
        FourWheels(p, hw + 0.02f, front - 2.5f, rear + 3.0f, 0.5f, 0.3f);
        return new TrafficModel(TrafficKind.Bus, p, W, 18f,
        [
            new(0.96f, 0.76f, 0.1f), new(0.82f, 0.14f, 0.12f), new(0.22f, 0.45f, 0.82f),
        ]);
    }

    private static TrafficModel Pickup()
    {
        const float L = 5.3f;
        const float W = 1.95f;
        const float hw = W * 0.5f;
        const float front = L * 0.5f;
        const float rear = -front;
        const float clear = 0.45f;
        const float waist = 0.95f;
        const float belt = 1.15f;
        const float roof = 1.85f;
        const float cabBack = -0.62f;
        const float bedTop = 1.32f;
        var p = new VehicleParts();

        p.Body.Taper(clear, waist, hw - 0.04f, rear + 0.05f, front - 0.05f, hw, rear, front, Palette.PaintShade);
        // The shoulder stops at cabBack; behind it the lower block is left open for the bed.
        p.Body.Taper(waist, belt, hw, cabBack, front, hw - 0.06f, cabBack, front - 0.3f, Palette.Paint);
        // Starts 0.03 below the belt so the glass sinks into the body instead of leaving a seam.
        p.Detail.Taper(belt - 0.03f, roof - 0.07f, hw - 0.1f, cabBack + 0.05f, 1.08f, hw - 0.2f, -0.45f, 0.45f, Palette.Glass);
        p.Body.Taper(roof - 0.07f, roof, hw - 0.18f, -0.48f, 0.48f, hw - 0.22f, -0.45f, 0.42f, Palette.Paint);

        // Open bed: floor, side walls and tailgate.
        p.Detail.Box(new Vector3(0f, waist + 0.02f, (rear + cabBack) * 0.5f), new Vector3(W - 0.2f, 0.04f, cabBack - rear), new Color(0.16f, 0.15f, 0.14f));
        // Centred 0.06 in and 0.12 thick, so the outer face is flush with the body side and the
        // inner one lies at hw - 0.12.
        VehicleParts.MirroredBox(p.Body, hw - 0.06f, (waist + bedTop) * 0.5f, (rear + cabBack) * 0.5f, new Vector3(0.12f, bedTop - waist, cabBack - rear), Palette.Paint);
        // The width W - 0.24 is exactly the space between the two 0.12 walls.
        p.Body.Box(new Vector3(0f, (waist + bedTop) * 0.5f, rear + 0.06f), new Vector3(W - 0.24f, bedTop - waist, 0.12f), Palette.Paint);
        // Closes the cab's back from the belt at 1.15 to 1.42, which is 0.1 above the bed walls.
        p.Body.Box(new Vector3(0f, (belt + bedTop) * 0.5f + 0.05f, cabBack + 0.04f), new Vector3(W - 0.24f, bedTop - belt + 0.1f, 0.08f), Palette.Paint);

        MirroredMirror(p, hw, belt + 0.1f, 0.95f);
        Bumpers(p, W, clear - 0.05f, 0.26f, front, rear, Palette.Chrome);
        p.Detail.Box(new Vector3(0f, waist - 0.14f, front + 0.005f), new Vector3(W * 0.45f, 0.2f, 0.03f), Palette.Trim);
        p.LampPair(hw - 0.28f, waist - 0.12f, front + 0.01f, 0.32f, 0.14f, Palette.HeadLight);
        // Same x and width as the bed walls, so each lamp caps the end of its wall.
        p.LampPair(hw - 0.06f, (waist + bedTop) * 0.5f, rear - 0.01f, 0.12f, 0.3f, Palette.TailLight);
        p.Detail.Box(new Vector3(0f, waist - 0.2f, rear - 0.005f), new Vector3(0.5f, 0.12f, 0.03f), Palette.Plate);
        FourWheels(p, hw + 0.02f, 1.7f, -1.6f, 0.4f, 0.26f);
        return new TrafficModel(TrafficKind.Pickup, p, W, 29f,
        [
            new(0.18f, 0.35f, 0.22f), new(0.62f, 0.32f, 0.12f), new(0.55f, 0.57f, 0.6f), new(0.93f, 0.93f, 0.9f),
        ]);
    }

    /// <summary>
    /// The inner face lies at hw - 0.01, just inside the body side, so the mirror does not float;
    /// the outer face reaches hw + 0.11.
    /// </summary>
    private static void MirroredMirror(VehicleParts p, float hw, float y, float z) =>
        VehicleParts.MirroredBox(p.Body, hw + 0.05f, y, z, new Vector3(0.12f, 0.12f, 0.16f), Palette.Paint);

    /// <summary>
    /// Each bumper is 0.12 deep and centred 0.03 beyond the body end, so 0.03 is buried and 0.09
    /// sticks out. The bottom argument is the lower edge, not the centre.
    /// </summary>
    private static void Bumpers(VehicleParts p, float width, float bottom, float height, float front, float rear, Color? color = null)
    {
        // Null stands for the trim colour, because a Color cannot be a compile-time default value.
        var c = color ?? Palette.Trim;
        p.Detail.Box(new Vector3(0f, bottom + height * 0.5f, front + 0.03f), new Vector3(width - 0.02f, height, 0.12f), c);
        p.Detail.Box(new Vector3(0f, bottom + height * 0.5f, rear - 0.03f), new Vector3(width - 0.02f, height, 0.12f), c);
    }

    /// <summary>
    /// Pass a positive outerX: Wheel reads the side from its sign, grows the tyre inwards from
    /// there and puts the rim on the outer face. Both axles get the same tyre size.
    /// </summary>
    private static void FourWheels(VehicleParts p, float outerX, float frontAxle, float rearAxle, float radius, float width)
    {
        p.Wheel(outerX, frontAxle, radius, width);
        p.Wheel(-outerX, frontAxle, radius, width);
        p.Wheel(outerX, rearAxle, radius, width);
        p.Wheel(-outerX, rearAxle, radius, width);
    }
}
