/*
 * Builds the low-poly meshes of the roadside props and scatters them along one road segment. The
 * models are made together on first use, kept in an array indexed by kind, and shared by every
 * placement. The layout takes its distances from RoadModels.Layout and its choices from a
 * generator seeded by the caller, placing lamps first, then signs, then trees and a hill or
 * buildings on each side. That order matters twice: each fitted prop is tested only against those
 * already in the list, and each random draw shifts the ones after it.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Services;

namespace Overtake.Game.Content;

/// <summary>
/// The values double as indexes into the model array, so they must stay contiguous from 0 and in
/// the order of BuildAll. A new kind also needs KindCount raised, or Get rejects it.
/// </summary>
public enum PropKind
{
    PineTree = 0,
    RoundTree = 1,
    LampPost = 2,
    Hill = 3,
    Building = 4,
    Tower = 5,
    SpeedSign = 6,
    DirectionSign = 7,
}

/// <summary>
/// A roadside prop: one mesh drawn with <see cref="SharedMaterials.Scenery"/>, and for lamps and
/// buildings a second one (bulbs, windows) drawn with <see cref="SharedMaterials.Lamps"/>.
/// Origin on the ground at the prop's foot; signs face -z (towards oncoming drivers); the lamp's
/// arm reaches towards -x.
/// </summary>
public sealed class PropModel
{
    /// <summary>
    /// The radius is given by hand or worked out by the builder, not measured from the mesh, so a
    /// change of shape needs a matching change of radius.
    /// </summary>
    internal PropModel(PropKind kind, Mesh mesh, Mesh? glow, float radius)
    {
        Kind = kind;
        Mesh = mesh;
        Glow = glow;
        Radius = radius;
    }

    public PropKind Kind { get; }

    public Mesh Mesh { get; }

    public Mesh? Glow { get; }

    /// <summary>The light the prop casts on the ground after dark, if any; <see cref="SharedMaterials.LightPools"/>.</summary>
    public Mesh? Pool { get; init; }

    /// <summary>Footprint radius at scale 1, for spacing and for keeping props off the road.</summary>
    public float Radius { get; }

    /// <summary>
    /// Leaves out the light pool, so the count covers the prop's solid parts and its bulbs or
    /// windows only.
    /// </summary>
    public int TriangleCount => Mesh.TriangleCount + (Glow?.TriangleCount ?? 0);

    public override string ToString() => Kind.ToString();
}

/// <summary>One prop placed on a segment, in the segment's frame (origin at its start on the centre line).</summary>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float YawDegrees, float Scale)
{
    /// <summary>
    /// Props only ever turn about the vertical axis, so they stay upright. The quaternion is worked
    /// out again on each read.
    /// </summary>
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
}

/// <summary>Roadside props and where they stand on a segment.</summary>
public static class Scenery
{
    /// <summary>Prop faces turned down below this height are left out (the ground hides them).</summary>
    private const float PropUndersideHeight = 0.3f;

    private const int KindCount = 8;
    /// <summary>
    /// Bounds the tries per side, so a crowded side ends with fewer trees instead of looping on.
    /// </summary>
    private const int MaxTreeTries = 40;

    /// <summary>
    /// Laziness is needed for correctness too: static fields are set in textual order, and the
    /// colours BuildAll reads are declared further down. Building here directly would paint with
    /// unset colours.
    /// </summary>
    private static readonly Lazy<PropModel[]> s_models = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<PropModel> All => s_models.Value;

    public static PropModel Get(PropKind kind)
    {
        // The cast to uint folds both bounds into one test: -1 becomes 4294967295 and fails like
        // any value from 8 up.
        if ((uint)kind >= KindCount)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "No prop of that kind.");
        }

        return s_models.Value[(int)kind];
    }

    /// <summary>The props of one segment, the same for the same seed.</summary>
    public static IReadOnlyList<PropPlacement> Layout(int seed)
    {
        var list = new List<PropPlacement>(32);
        Layout(seed, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the props of one segment.</summary>
    public static void Layout(int seed, List<PropPlacement> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var road = RoadModels.Layout;
        float length = road.SegmentLength;
        // Large seeds may overflow the product; unchecked lets it wrap round to another valid seed
        // instead of throwing in a checked build.
        var random = new GameRandom(unchecked(seed * 7919 + 104729));

        // Lamps on a fixed rhythm, staggered across the road, so the line continues over joins.
        float lampX = road.RailX + 0.9f;
        // With a length of about 61.7 the right side gets lamps at z = 0 and 30.9, the left at
        // 15.4 and 46.3. The next segment's first right lamp then stands 30.9 after the last one
        // here. The left lamps are turned by 180 degrees so that their arms, built towards -x,
        // also reach over the road.
        for (int i = 0; i < 2; i++)
        {
            into.Add(new PropPlacement(PropKind.LampPost, new Vector3(lampX, 0f, i * length * 0.5f), 0f, 1f));
            into.Add(new PropPlacement(PropKind.LampPost, new Vector3(-lampX, 0f, (i + 0.5f) * length * 0.5f), 180f, 1f));
        }

        if (random.Value < 0.3f)
        {
            // Gives z from about 6.2 to 24.7, between the right-hand lamps at 0 and 30.9.
            float z = random.Range(0.1f, 0.4f) * length;
            Add(into, PropKind.SpeedSign, new Vector3(road.RailX + 1.6f, 0f, z), 0f, 1f);
        }

        if (random.Value < 0.15f)
        {
            // Adding the radius to the offset keeps the whole width of the board behind the rail,
            // not just its centre.
            Add(into, PropKind.DirectionSign, new Vector3(road.RailX + 1.2f + Get(PropKind.DirectionSign).Radius, 0f, length * 0.7f), 0f, 1f);
        }

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            int trees = random.Range(5, 10);
            // Only a placed tree advances t, while every attempt advances tries. A rejected spot
            // is retried with a new kind, size and position.
            for (int t = 0, tries = 0; t < trees && tries < MaxTreeTries; tries++)
            {
                var kind = random.Value < 0.6f ? PropKind.PineTree : PropKind.RoundTree;
                float scale = random.Range(0.8f, 1.4f);
                float r = Get(kind).Radius * scale;

                // Denser near the road, thinning out towards the fields.
                float near = road.RailX + 1.2f + r;
                // The power above 1 pulls values towards the road: a draw of 0.5 becomes about
                // 0.33, or 8.6 of the 26 units. Because near includes the scaled radius, even the
                // largest tree keeps its footprint 1.2 behind the rail face.
                float x = side * (near + MathF.Pow(random.Value, 1.6f) * 26f);
                var pos = new Vector3(x, 0f, random.Range(0f, length));
                // Calls Fits directly rather than Add, since the loop must know whether the tree
                // was placed.
                if (Fits(into, pos, r))
                {
                    into.Add(new PropPlacement(kind, pos, random.Range(0f, 360f), scale));
                    t++;
                }
            }

            if (random.Value < 0.5f)
            {
                float scale = random.Range(0.7f, 1.2f);
                // No fit test is needed: trees on this side have their centres within about 39 of
                // the centre line, and a side with a hill gets no buildings.
                into.Add(new PropPlacement(PropKind.Hill, new Vector3(side * random.Range(85f, 100f), 0f, random.Range(0f, length)), random.Range(0f, 360f), scale));
            }
            else
            {
                int blocks = random.Range(1, 4);
                for (int i = 0; i < blocks; i++)
                {
                    var kind = random.Value < 0.35f ? PropKind.Tower : PropKind.Building;
                    float yaw = random.Range(0, 4) * 90f + random.Range(-8f, 8f);
                    // Each block gets its own slice of the length and stays in the middle 60% of
                    // it. With two blocks the first lands at z from 6.2 to 24.7 and the second
                    // from 37.0 to 55.5. Add still drops a block that comes too close to a tree or
                    // its neighbour.
                    var pos = new Vector3(side * random.Range(45f, 62f), 0f, (i + random.Range(0.2f, 0.8f)) * length / blocks);
                    Add(into, kind, pos, yaw, random.Range(0.9f, 1.2f));
                }
            }
        }
    }

    /// <summary>
    /// Drops the prop silently when it does not fit; there is no second try. The caller has already
    /// drawn its random arguments, so the sequence goes on the same either way.
    /// </summary>
    private static void Add(List<PropPlacement> into, PropKind kind, Vector3 position, float yaw, float scale)
    {
        if (Fits(into, position, Get(kind).Radius * scale))
        {
            into.Add(new PropPlacement(kind, position, yaw, scale));
        }
    }

    private static bool Fits(List<PropPlacement> placed, Vector3 position, float radius)
    {
        foreach (var p in placed)
        {
            // A hill stands at least 85 out, and only props on the opposite side are tested after
            // it, so the distance test could not fail.
            if (p.Kind == PropKind.Hill)
            {
                continue;
            }

            // Footprints may overlap by a fifth of their summed radii. Two pines at scale 1 need
            // (1.6 + 1.6) * 0.8 = 2.56 between centres; exactly that distance still fits.
            float min = (radius + Get(p.Kind).Radius * p.Scale) * 0.8f;
            if (Vector3.DistanceSquared(p.Position, position) < min * min)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The order must follow the values of PropKind, because Get indexes this array without looking
    /// at each model's own kind.
    /// </summary>
    private static PropModel[] BuildAll() =>
    [
        PineTree(),
        RoundTree(),
        LampPost(),
        Hill(),
        Building(),
        Tower(),
        SpeedSign(),
        DirectionSign(),
    ];

    private static readonly Color Bark = new(0.36f, 0.23f, 0.13f);
    private static readonly Color Metal = new(0.55f, 0.57f, 0.6f);
    private static readonly Color SignWhite = new(0.95f, 0.95f, 0.93f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.08f);

    private static PropModel PineTree()
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        // The trunk is open at both ends: its foot is on the ground and its top, at 1.3, is inside
        // the lowest cone, which starts at 1.0. Each higher cone likewise starts below the tip of
        // the one beneath, so no gap shows.
        b.Cylinder(Vector3.Zero, new Vector3(0f, 1.3f, 0f), 0.2f, 5, Bark, endRadius: 0.14f, ends: CylinderEnds.None);
        b.Cone(new Vector3(0f, 1.0f, 0f), new Vector3(0f, 3.7f, 0f), 1.6f, 7, new Color(0.11f, 0.33f, 0.16f));
        b.Cone(new Vector3(0f, 2.3f, 0f), new Vector3(0f, 4.9f, 0f), 1.25f, 7, new Color(0.14f, 0.4f, 0.18f));
        b.Cone(new Vector3(0f, 3.5f, 0f), new Vector3(0f, 6.0f, 0f), 0.85f, 7, new Color(0.17f, 0.46f, 0.2f));
        return new PropModel(PropKind.PineTree, b.Build("pine tree"), null, 1.6f);
    }

    private static PropModel RoundTree()
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        b.Cylinder(Vector3.Zero, new Vector3(0f, 2.6f, 0f), 0.22f, 5, Bark, endRadius: 0.16f, ends: CylinderEnds.None);
        b.Ball(new Vector3(0f, 3.5f, 0f), new Vector3(2f, 1.8f, 2f), new Color(0.32f, 0.56f, 0.2f), new Color(0.24f, 0.44f, 0.16f));
        b.Ball(new Vector3(0.7f, 4.5f, 0.3f), new Vector3(1.2f, 1.1f, 1.2f), new Color(0.38f, 0.62f, 0.23f));
        // The radius covers both balls: the small one is off centre and reaches about 1.96 from
        // the trunk's axis.
        return new PropModel(PropKind.RoundTree, b.Build("round tree"), null, 2.1f);
    }

    private static PropModel LampPost()
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        b.Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.35f, 0.4f, 0.35f), new Color(0.5f, 0.5f, 0.5f));
        b.Cylinder(Vector3.Zero, new Vector3(0f, 7.2f, 0f), 0.1f, 6, Metal, endRadius: 0.07f, ends: CylinderEnds.None);
        b.Box(new Vector3(-1.15f, 7.12f, 0f), new Vector3(2.3f, 0.09f, 0.09f), Metal);
        b.Box(new Vector3(-2.3f, 7.02f, 0f), new Vector3(0.7f, 0.16f, 0.32f), new Color(0.25f, 0.26f, 0.28f));
        var glow = new ShapeBuilder();
        // The bulb spans y from 6.895 to 6.945 and the head's underside is at 6.94, so the bulb
        // hangs just below it with its top buried.
        glow.Box(new Vector3(-2.3f, 6.92f, 0f), new Vector3(0.56f, 0.05f, 0.24f), Color.White);
        // The radius covers the foot only. The arm, high above, is left out so that it can
        // overhang the road and other props can stand beneath it.
        return new PropModel(PropKind.LampPost, b.Build("lamp post"), glow.Build("lamp bulb"), 0.4f)
        {
            Pool = LightPools.LampPool("lamp pool", new Vector3(-2.3f, 0f, 0f), 6.5f),
        };
    }

    private static PropModel Hill()
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        // Both balls are centred below the ground, so only their upper parts rise as gentle
        // slopes.
        b.Ball(new Vector3(0f, -3f, 0f), new Vector3(28f, 12f, 20f), new Color(0.3f, 0.5f, 0.24f), new Color(0.24f, 0.42f, 0.2f));
        b.Ball(new Vector3(14f, -2f, 8f), new Vector3(16f, 9f, 14f), new Color(0.34f, 0.54f, 0.26f), new Color(0.26f, 0.44f, 0.21f));
        return new PropModel(PropKind.Hill, b.Build("hill"), null, 28f);
    }

    private static PropModel Building() =>
        Block(PropKind.Building, "building", new Vector3(14f, 9f, 10f), 3, new Color(0.74f, 0.7f, 0.62f), 19);

    private static PropModel Tower() =>
        Block(PropKind.Tower, "tower", new Vector3(9f, 22f, 9f), 7, new Color(0.6f, 0.65f, 0.72f), 41);

    /// <summary>A block with a parapet and a roof unit, and a grid of windows of which some are lit.</summary>
    private static PropModel Block(PropKind kind, string name, Vector3 size, int floors, Color wall, int pattern)
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        b.Box(new Vector3(0f, size.Y * 0.5f, 0f), size, wall);
        b.Box(new Vector3(0f, size.Y + 0.15f, 0f), new Vector3(size.X + 0.2f, 0.3f, size.Z + 0.2f), wall * 0.7f);
        b.Box(new Vector3(size.X * 0.2f, size.Y + 0.8f, size.Z * 0.15f), new Vector3(2.4f, 1.2f, 2f), new Color(0.5f, 0.52f, 0.55f));

        var glow = new ShapeBuilder();
        float floorHeight = size.Y / floors;
        // Runs on across all four faces, so that they get different scatters. The pattern must not
        // be a multiple of 5, or the term with n would drop out of the remainder. For the
        // building, n = 0 gives 0, a dark window, and n = 1 in column 1 gives (19 + 3) % 5 = 2, a
        // lit one.
        int n = 0;
        foreach (var face in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ])
        {
            float faceWidth = MathF.Abs(face.X) > 0f ? size.Z : size.X;
            // The extra 0.02 holds the windows just off the wall; in the same plane the two would
            // flicker.
            float depth = (MathF.Abs(face.X) > 0f ? size.X : size.Z) * 0.5f + 0.02f;
            // One column per 3 units of width, at least two: the building's 14-wide faces get 4
            // and its 10-wide faces 3.
            int columns = Math.Max(2, (int)(faceWidth / 3f));
            var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, face));
            for (int f = 0; f < floors; f++)
            {
                for (int c = 0; c < columns; c++)
                {
                    // A fixed scatter of dark windows, so a lit block at night does not look like a grid.
                    bool lit = ((n++ * pattern + f * 7 + c * 3) % 5) != 0;
                    // Columns are centred about the middle of the face: four across 14 units sit
                    // at -5.25, -1.75, 1.75 and 5.25. Dark windows are panels too, only grey.
                    var centre = face * depth + along * ((c + 0.5f) / columns - 0.5f) * faceWidth + Vector3.UnitY * ((f + 0.55f) * floorHeight);
                    glow.Panel(centre, faceWidth / columns * 0.55f, floorHeight * 0.45f, face, lit ? Color.White : new Color(0.3f, 0.3f, 0.32f));
                }
            }
        }

        // Half the diagonal of the base, so the footprint holds at any yaw: about 8.6 for the
        // building and 6.4 for the tower.
        return new PropModel(kind, b.Build(name), glow.Build(name + " windows"), MathF.Sqrt(size.X * size.X + size.Z * size.Z) * 0.5f);
    }

    private static PropModel SpeedSign()
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        b.Cylinder(Vector3.Zero, new Vector3(0f, 2.6f, 0f), 0.05f, 5, Metal);
        Span<Vector2> rim = stackalloc Vector2[14];
        Span<Vector2> face = stackalloc Vector2[14];
        for (int i = 0; i < rim.Length; i++)
        {
            float a = MathF.Tau * i / rim.Length;
            rim[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.45f;
            face[i] = rim[i] * 0.76f;
        }

        // Moves the disc to the top of the pole and in front of it: its back, 0.03 behind its own
        // centre, comes to z = -0.05, the pole's radius.
        b.Push(new Vector3(0f, 2.6f, -0.08f));
        b.Plate(rim, 0.04f, new Color(0.85f, 0.1f, 0.1f), new Color(0.6f, 0.6f, 0.6f));
        // Thicker than the red plate by 0.02, so the white disc stands 0.01 proud on each side and
        // leaves a red ring around it.
        b.Plate(face, 0.06f, SignWhite, SignWhite);

        // "100" in bars on the face towards traffic.
        var front = -Vector3.UnitZ;
        // Just in front of the white disc, whose face is at -0.03 in the pushed frame.
        const float z = -0.032f;
        b.Panel(new Vector3(-0.17f, 0f, z), 0.04f, 0.26f, front, Ink);
        // Each zero is four bars round its centre. The level bars are 0.135 wide, exactly the span
        // between the outer edges of the upright ones, so the corners close.
        foreach (var x in (ReadOnlySpan<float>)[0f, 0.17f])
        {
            b.Panel(new Vector3(x - 0.05f, 0f, z), 0.035f, 0.26f, front, Ink);
            b.Panel(new Vector3(x + 0.05f, 0f, z), 0.035f, 0.26f, front, Ink);
            b.Panel(new Vector3(x, 0.112f, z), 0.135f, 0.035f, front, Ink);
            b.Panel(new Vector3(x, -0.112f, z), 0.135f, 0.035f, front, Ink);
        }

        b.Pop();
        return new PropModel(PropKind.SpeedSign, b.Build("speed sign"), null, 0.5f);
    }

    private static PropModel DirectionSign()
    {
        var b = new ShapeBuilder { HiddenBelow = PropUndersideHeight };
        var green = new Color(0.05f, 0.4f, 0.22f);
        b.Box(new Vector3(-1.6f, 2.5f, 0f), new Vector3(0.15f, 5f, 0.15f), Metal);
        b.Box(new Vector3(1.6f, 2.5f, 0f), new Vector3(0.15f, 5f, 0.15f), Metal);
        b.Box(new Vector3(0f, 4.3f, -0.12f), new Vector3(4.2f, 2f, 0.1f), green);

        // Border, an arrow up and a few lines standing for place names.
        var front = -Vector3.UnitZ;
        // The board's front is at -0.12 - 0.05 = -0.17, so the markings float 0.005 before it.
        const float z = -0.175f;
        b.Panel(new Vector3(0f, 5.2f, z), 4f, 0.06f, front, SignWhite);
        b.Panel(new Vector3(0f, 3.4f, z), 4f, 0.06f, front, SignWhite);
        b.Panel(new Vector3(-1.97f, 4.3f, z), 0.06f, 1.86f, front, SignWhite);
        b.Panel(new Vector3(1.97f, 4.3f, z), 0.06f, 1.86f, front, SignWhite);
        b.Panel(new Vector3(1.3f, 4.1f, z), 0.16f, 0.9f, front, SignWhite);
        // The head's base is at 4.55, where the shaft ends (4.1 + 0.45). Corner order does not
        // matter, as Triangle turns the face towards front.
        b.Triangle(new Vector3(0.95f, 4.55f, z), new Vector3(1.65f, 4.55f, z), new Vector3(1.3f, 5.0f, z), SignWhite, front);
        b.Panel(new Vector3(-0.5f, 4.75f, z), 2.2f, 0.16f, front, SignWhite);
        b.Panel(new Vector3(-0.75f, 4.3f, z), 1.7f, 0.16f, front, SignWhite);
        b.Panel(new Vector3(-0.6f, 3.85f, z), 2.0f, 0.16f, front, SignWhite);
        return new PropModel(PropKind.DirectionSign, b.Build("direction sign"), null, 2.2f);
    }
}
