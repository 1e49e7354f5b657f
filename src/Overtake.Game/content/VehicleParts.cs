using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Content;

/// <summary>
/// Shape of a car-like body: a lower block, a shoulder whose top slopes from tail to nose,
/// a glasshouse and a roof. Lengths in metres, the car's origin on the ground under its middle,
/// forward +z.
/// </summary>
internal sealed record BodyShape
{
    public required float Length { get; init; }

    public required float Width { get; init; }

    /// <summary>Height of the body's underside.</summary>
    public required float Clearance { get; init; }

    /// <summary>Top of the lower block, where the lights sit.</summary>
    public required float Waist { get; init; }

    /// <summary>Shoulder top at the nose and at the tail (equal for a flat bonnet, lower nose for a wedge).</summary>
    public required float NoseTop { get; init; }

    public required float TailTop { get; init; }

    public required float NoseInset { get; init; }

    public required float TailInset { get; init; }

    public required float Roof { get; init; }

    public float RoofThickness { get; init; } = 0.06f;

    /// <summary>Windshield base, roof front, roof rear and rear-window base along z.</summary>
    public required float WindshieldBase { get; init; }

    public required float RoofFront { get; init; }

    public required float RoofRear { get; init; }

    public required float RearWindowBase { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    /// <summary>Bigger rear wheels for the sporty ones; 0 means the same as the front.</summary>
    public float RearWheelRadius { get; init; }

    public float RearWheelWidth { get; init; }

    public required float FrontAxle { get; init; }

    public required float RearAxle { get; init; }

    /// <summary>x of each exhaust pipe.</summary>
    public float[] Exhausts { get; init; } = [0.45f];

    public float HalfWidth => Width * 0.5f;

    /// <summary>Height of the shoulder's top surface at z.</summary>
    public float ShoulderTopAt(float z)
    {
        float z0 = -Length * 0.5f + TailInset;
        float z1 = Length * 0.5f - NoseInset;
        float t = Math.Clamp((z - z0) / (z1 - z0), 0f, 1f);
        return TailTop + (NoseTop - TailTop) * t;
    }
}

/// <summary>
/// The meshes of one vehicle as they are built: painted body, fixed-colour details, lamps
/// (drawn unlit so they glow at night), and the player's effects.
/// </summary>
internal sealed class VehicleParts
{
    /// <summary>Undersides below this height are left out: no camera looks at a vehicle from below its sills.</summary>
    public const float UndersideHeight = 0.5f;

    public ShapeBuilder Body { get; } = new() { HiddenBelow = UndersideHeight };

    public ShapeBuilder Detail { get; } = new() { HiddenBelow = UndersideHeight };

    public ShapeBuilder Lights { get; } = new() { HiddenBelow = UndersideHeight };

    public ShapeBuilder BrakeGlow { get; } = new() { HiddenBelow = UndersideHeight };

    public ShapeBuilder Flame { get; } = new() { HiddenBelow = UndersideHeight };

    public ShapeBuilder Nitro { get; } = new() { HiddenBelow = UndersideHeight };

    public List<Vector3> ExhaustExits { get; } = new();

    public List<Vector3> RearWheelContacts { get; } = new();

    /// <summary>A tyre with a light rim on its outer face; <paramref name="outerX"/> signs the side.</summary>
    public void Wheel(float outerX, float z, float radius, float width)
    {
        const int facets = 8;
        float side = MathF.Sign(outerX);
        float innerX = outerX - side * width;

        // The eight-sided tyre rests on a flat facet, which lies nearer the hub than the radius; its inner cap
        // faces the car's underside and the rim's inner cap sits inside the tyre, so both stay open.
        float hub = radius * MathF.Cos(MathF.PI / facets);
        float phase = FlatBottomPhase(facets);
        Detail.Cylinder(new Vector3(innerX, hub, z), new Vector3(outerX, hub, z), radius, facets, Palette.Tyre, ends: CylinderEnds.To, phase: phase);
        Detail.Cylinder(new Vector3(outerX - side * 0.02f, hub, z), new Vector3(outerX + side * 0.012f, hub, z), radius * 0.62f, 6, Palette.Rim, ends: CylinderEnds.To, phase: FlatBottomPhase(6));
    }

    /// <summary>The turn (in facets) that puts a facet's middle straight under the axle of a wheel across x.</summary>
    internal static float FlatBottomPhase(int facets)
    {
        float p = (0.75f * facets) - 0.5f;
        return p - MathF.Floor(p);
    }

    /// <summary>Four wheels, tyres flush with the body sides.</summary>
    public void Wheels(BodyShape s)
    {
        float rearR = s.RearWheelRadius > 0f ? s.RearWheelRadius : s.WheelRadius;
        float rearW = s.RearWheelWidth > 0f ? s.RearWheelWidth : s.WheelWidth;
        float x = s.HalfWidth + 0.01f;
        Wheel(x, s.FrontAxle, s.WheelRadius, s.WheelWidth);
        Wheel(-x, s.FrontAxle, s.WheelRadius, s.WheelWidth);
        Wheel(x, s.RearAxle, rearR, rearW);
        Wheel(-x, s.RearAxle, rearR, rearW);
        RearWheelContacts.Add(new Vector3(-(x - rearW * 0.5f), 0f, s.RearAxle));
        RearWheelContacts.Add(new Vector3(x - rearW * 0.5f, 0f, s.RearAxle));
    }

    /// <summary>Tail lamps as they face backwards (centre, width, height): each glows after dark.</summary>
    public List<(Vector3 Centre, float Width, float Height)> TailLampFaces { get; } = new();

    /// <summary>A pair of lamps mirrored about x = 0 on the lamp mesh.</summary>
    public void LampPair(float x, float y, float z, float w, float h, Color color)
    {
        MirroredBox(Lights, x, y, z, new Vector3(w, h, 0.04f), color);
        if (color == Palette.TailLight)
        {
            AddTailFaces(x, y, z - 0.02f, w, h);
        }
    }

    /// <summary>Tail lamps plus the brighter, slightly larger glow drawn over them while braking.</summary>
    public void TailLamps(float x, float y, float rearZ, float w, float h)
    {
        MirroredBox(Lights, x, y, rearZ - 0.01f, new Vector3(w, h, 0.04f), Palette.TailLight);
        AddTailFaces(x, y, rearZ - 0.03f, w, h);
        MirroredBox(BrakeGlow, x, y, rearZ - 0.035f, new Vector3(w + 0.04f, h + 0.04f, 0.03f), Palette.BrakeGlow);
    }

    private void AddTailFaces(float x, float y, float z, float w, float h)
    {
        TailLampFaces.Add((new Vector3(x, y, z), w, h));
        TailLampFaces.Add((new Vector3(-x, y, z), w, h));
    }

    public void Exhaust(float x, float y, float rearZ, float radius = 0.045f)
    {
        Detail.Cylinder(new Vector3(x, y, rearZ + 0.12f), new Vector3(x, y, rearZ - 0.08f), radius, 6, Palette.Chrome, Palette.Trim);
        ExhaustExits.Add(new Vector3(x, y, rearZ - 0.08f));
    }

    /// <summary>Flames out of every exhaust: a blue root, a yellow band and a long orange tongue.</summary>
    public void Flames()
    {
        foreach (var e in ExhaustExits)
        {
            var back = -Vector3.UnitZ;
            Flame.Cone(e, e + back * 0.42f, 0.1f, 6, Palette.FlameBlue);
            Flame.Cone(e + back * 0.26f, e + back * 0.8f, 0.085f, 6, Palette.FlameYellow);
            Flame.Cone(e + back * 0.1f, e + back * 1.15f, 0.08f, 6, Palette.FlameOrange);
        }
    }

    /// <summary>The nitro look on the body: a soft underglow and light streaks trailing from the rear corners.</summary>
    public void NitroBody(float length, float halfWidth, float lowY, float highY, float highHalfWidth)
    {
        float rear = -length * 0.5f;
        // The underglow spills past the body and fades out, instead of ending at a hard edge.
        Nitro.Glow(0f, 0f, halfWidth + 0.6f, -rear + 0.7f, 0.03f, Palette.NitroGlow.WithAlpha(0.85f));
        // Streaks of light trailing from the rear corners, fading out behind the car.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Nitro.LightTrail(new Vector3(side * (halfWidth - 0.06f), lowY, rear - 0.05f), new Vector3(side * (halfWidth - 0.06f), lowY, rear - 2.25f), 0.09f, Palette.NitroStreak.WithAlpha(0.9f));
            Nitro.LightTrail(new Vector3(side * highHalfWidth, highY, rear - 0.05f), new Vector3(side * highHalfWidth, highY, rear - 1.85f), 0.08f, Palette.NitroStreak.WithAlpha(0.9f));
        }
    }

    /// <summary>Lower block, shoulder, glasshouse, roof, mirrors, bumpers, grille, plate, wheels, lamps, exhausts.</summary>
    public void StandardBody(BodyShape s, bool mirrors = true, float tailLampWidth = 0.36f, float tailLampExtraHeight = 0f, bool playerEffects = true)
    {
        float hl = s.Length * 0.5f;
        float hw = s.HalfWidth;
        float front = hl;
        float rear = -hl;

        Body.Taper(s.Clearance, s.Waist, hw - 0.04f, rear + 0.06f, front - 0.06f, hw, rear, front, Palette.PaintShade);
        Span<Vector3> shoulder =
        [
            new(-hw, s.Waist, rear), new(hw, s.Waist, rear), new(hw, s.Waist, front), new(-hw, s.Waist, front),
            new(-hw + 0.07f, s.TailTop, rear + s.TailInset), new(hw - 0.07f, s.TailTop, rear + s.TailInset),
            new(hw - 0.07f, s.NoseTop, front - s.NoseInset), new(-hw + 0.07f, s.NoseTop, front - s.NoseInset),
        ];
        Body.Hexahedron(shoulder, Palette.Paint);

        // The glass starts just under the shoulder top so it meets the body without a gap; its slopes
        // are extended down so the windshield and rear window keep the angles the shape asks for.
        float glassTop = s.Roof - s.RoofThickness;
        float frontBelt = s.ShoulderTopAt(s.WindshieldBase);
        float rearBelt = s.ShoulderTopAt(s.RearWindowBase);
        const float sink = 0.04f;
        float frontZ = s.WindshieldBase + (s.WindshieldBase - s.RoofFront) * sink / MathF.Max(glassTop - frontBelt, 0.01f);
        float rearZ = s.RearWindowBase - (s.RoofRear - s.RearWindowBase) * sink / MathF.Max(glassTop - rearBelt, 0.01f);
        frontZ = MathF.Min(frontZ, front - 0.02f);
        rearZ = MathF.Max(rearZ, rear + 0.02f);
        float roofHalf = hw - 0.22f;
        float glassHalf = hw - 0.1f;
        Span<Vector3> glass =
        [
            new(-glassHalf, rearBelt - sink, rearZ), new(glassHalf, rearBelt - sink, rearZ),
            new(glassHalf, frontBelt - sink, frontZ), new(-glassHalf, frontBelt - sink, frontZ),
            new(-roofHalf, glassTop, s.RoofRear), new(roofHalf, glassTop, s.RoofRear),
            new(roofHalf, glassTop, s.RoofFront), new(-roofHalf, glassTop, s.RoofFront),
        ];
        Detail.Hexahedron(glass, Palette.Glass);
        Body.Taper(glassTop, s.Roof, roofHalf + 0.02f, s.RoofRear - 0.03f, s.RoofFront + 0.03f, roofHalf - 0.03f, s.RoofRear + 0.02f, s.RoofFront - 0.03f, Palette.Paint);

        if (mirrors)
        {
            MirroredBox(Body, hw + 0.04f, frontBelt + 0.1f, s.WindshieldBase - 0.18f, new Vector3(0.12f, 0.09f, 0.16f), Palette.Paint);
        }

        float bumperTop = s.Clearance + 0.4f * (s.Waist - s.Clearance);
        float bumperH = bumperTop - s.Clearance + 0.02f;
        Detail.Box(new Vector3(0f, s.Clearance - 0.01f + bumperH * 0.5f, front + 0.02f), new Vector3(s.Width - 0.04f, bumperH, 0.12f), Palette.Trim);
        Detail.Box(new Vector3(0f, s.Clearance - 0.01f + bumperH * 0.5f, rear - 0.02f), new Vector3(s.Width - 0.04f, bumperH, 0.12f), Palette.Trim);

        float lampY = s.Waist - 0.09f;
        float lampH = MathF.Min(0.12f, (s.Waist - bumperTop) * 0.8f);
        Detail.Box(new Vector3(0f, lampY, front + 0.005f), new Vector3(s.Width * 0.36f, lampH, 0.03f), Palette.Trim);
        LampPair(hw - 0.3f, lampY, front + 0.01f, 0.34f, lampH, Palette.HeadLight);
        LampPair(hw - 0.08f, lampY, front + 0.01f, 0.1f, lampH * 0.7f, Palette.Indicator);
        TailLamps(hw - 0.08f - tailLampWidth * 0.5f, lampY, rear, tailLampWidth, lampH + 0.01f + tailLampExtraHeight);
        Detail.Box(new Vector3(0f, (bumperTop + lampY) * 0.5f, rear - 0.005f), new Vector3(0.5f, MathF.Min(0.12f, lampY - bumperTop), 0.03f), Palette.Plate);

        Wheels(s);
        foreach (var x in s.Exhausts)
        {
            Exhaust(x, s.Clearance - 0.01f, rear);
        }

        if (!playerEffects)
        {
            return;
        }

        Flames();
        NitroBody(s.Length, hw, s.Waist - 0.02f, s.TailTop + 0.04f, hw - 0.12f);
    }

    public static void MirroredBox(ShapeBuilder b, float x, float y, float z, Vector3 size, Color color)
    {
        b.Box(new Vector3(x, y, z), size, color);
        b.Box(new Vector3(-x, y, z), size, color);
    }
}
