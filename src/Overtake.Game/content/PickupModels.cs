/*
 * Builds the four pickups' models from code and hands out one shared instance of each. The first
 * read of a model's property runs its builder, which puts simple solids into a ShapeBuilder and
 * bakes them into a Mesh; the PickupModel constructor then derives the trigger box from that
 * mesh's bounds. Later reads, direct or through ForType, return the same object, so a change to a
 * mesh's shape also changes how easily it is collected.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>
/// A pickup's look: one small mesh centred on its own origin (hang it about a metre above the road),
/// drawn with <see cref="SharedMaterials.Pickups"/>. Flat ones face -z, towards the car.
/// </summary>
public sealed class PickupModel
{
    internal PickupModel(string name, Mesh mesh)
    {
        Name = name;
        Mesh = mesh;

        // A little larger than the mesh, so a car brushing past still collects it.
        TriggerSize = Vector3.Max(mesh.LocalBounds.Size * 1.4f, new Vector3(1f));
    }

    public string Name { get; }

    public Mesh Mesh { get; }

    /// <summary>
    /// Full extents, not half. Each axis is scaled and floored at 1 separately: the coin's 0.11
    /// depth scales to only 0.154 and is raised to 1, so a flat pickup still has a deep trigger.
    /// </summary>
    public Vector3 TriggerSize { get; }

    public override string ToString() => Name;
}

public static class PickupModels
{
    /// <summary>
    /// The lock in this mode lets one thread build while others wait for the result. An exception
    /// from the builder is cached too and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<PickupModel> s_nitro = new(() => new PickupModel("nitro", BuildNitro()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<PickupModel> s_color = new(() => new PickupModel("colour", BuildPaintCube()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<PickupModel> s_coin = new(() => new PickupModel("coin", BuildCoin()), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<PickupModel> s_star = new(() => new PickupModel("star", BuildStar()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A glowing nitro canister.</summary>
    public static PickupModel Nitro => s_nitro.Value;

    /// <summary>A paint cube with rainbow squares on every face.</summary>
    public static PickupModel PaintCube => s_color.Value;

    /// <summary>A flat gold disc.</summary>
    public static PickupModel Coin => s_coin.Value;

    /// <summary>A flat five-pointed star.</summary>
    public static PickupModel Star => s_star.Value;

    /// <summary>By the pickup type's value: 0 nitro, 1 colour, 2 coin, 3 star.</summary>
    public static PickupModel ForType(int pickupType) => pickupType switch
    {
        0 => Nitro,
        1 => PaintCube,
        2 => Coin,
        3 => Star,
        _ => throw new ArgumentOutOfRangeException(nameof(pickupType), pickupType, "Pickup types are 0 to 3."),
    };

    private static Mesh BuildNitro()
    {
        var b = new ShapeBuilder();
        var blue = new Color(0.15f, 0.5f, 1f);
        var silver = new Color(0.85f, 0.88f, 0.92f);
        b.Cylinder(new Vector3(0f, -0.45f, 0f), new Vector3(0f, 0.3f, 0f), 0.26f, 10, blue, new Color(0.1f, 0.35f, 0.8f));
        // The label band's radius is 0.01 more than the body's, which keeps the two surfaces from
        // coinciding and flickering.
        b.Cylinder(new Vector3(0f, -0.08f, 0f), new Vector3(0f, 0.1f, 0f), 0.27f, 10, Color.White);
        b.Cylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.42f, 0f), 0.26f, 10, silver, endRadius: 0.1f);
        b.Cylinder(new Vector3(0f, 0.42f, 0f), new Vector3(0f, 0.54f, 0f), 0.06f, 6, silver);
        b.Box(new Vector3(0f, 0.56f, 0f), new Vector3(0.24f, 0.05f, 0.06f), new Color(1f, 0.2f, 0.15f));
        return b.Build("nitro pickup");
    }

    private static Mesh BuildPaintCube()
    {
        var b = new ShapeBuilder();
        ReadOnlySpan<Color> rainbow =
        [
            new(1f, 0.15f, 0.15f), new(1f, 0.55f, 0.1f), new(1f, 0.92f, 0.15f),
            new(0.2f, 0.85f, 0.25f), new(0.2f, 0.45f, 1f), new(0.65f, 0.25f, 0.95f),
        ];
        const float half = 0.35f;
        // Side of one coloured square, 0.33. Centres lie 0.175 either side of the face's middle,
        // leaving a 0.02 gap between neighbours and a 0.01 border at the cube's edges.
        const float cell = half - 0.02f;
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < faces.Length; f++)
        {
            var n = faces[f];
            // For the top and bottom faces the cross product with UnitY would be zero and
            // normalizing it would give NaN, so they take UnitX instead.
            var u = MathF.Abs(n.Y) > 0f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            // With this order u cross v equals n, so the corners below run counter-clockwise seen
            // from outside on every face.
            var v = Vector3.Cross(n, u);
            for (int q = 0; q < 4; q++)
            {
                // The low bit of q picks the side along u and the high bit the side along v: q = 2
                // is low u, high v.
                var c = n * half + u * ((q % 2 == 0 ? -0.5f : 0.5f) * half) + v * ((q < 2 ? -0.5f : 0.5f) * half);
                var du = u * (cell * 0.5f);
                var dv = v * (cell * 0.5f);
                // Steps of two through six colours give a face three of them, with the diagonal
                // pair q = 0 and q = 3 alike: face 0 gets 0, 2, 4, 0 and face 1 gets 1, 3, 5, 1.
                b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, rainbow[(f + q * 2) % rainbow.Length], n);
            }
        }

        // A white core shows through the gaps between the squares.
        b.Box(Vector3.Zero, new Vector3(half * 2f - 0.01f), Color.White);
        return b.Build("colour pickup");
    }

    private static Mesh BuildCoin()
    {
        var b = new ShapeBuilder();
        b.Cylinder(new Vector3(0f, 0f, -0.04f), new Vector3(0f, 0f, 0.04f), 0.4f, 16, new Color(0.85f, 0.55f, 0.08f), new Color(1f, 0.78f, 0.15f));
        // The inner disc is 0.015 thicker on each side than the outer one, so it stands out as a
        // raised centre.
        b.Cylinder(new Vector3(0f, 0f, -0.055f), new Vector3(0f, 0f, 0.055f), 0.27f, 16, new Color(0.9f, 0.62f, 0.1f), new Color(1f, 0.9f, 0.45f));
        return b.Build("coin pickup");
    }

    private static Mesh BuildStar()
    {
        var b = new ShapeBuilder();
        Span<Vector2> outline = stackalloc Vector2[10];
        for (int i = 0; i < outline.Length; i++)
        {
            // Starts straight up and turns 36 degrees a step, so point 0 is the tip at (0, 0.5).
            float a = MathF.PI * 0.5f + MathF.Tau * i / outline.Length;
            // Even points are the five tips and odd ones the notches between them; a smaller notch
            // radius makes the arms thinner.
            float r = i % 2 == 0 ? 0.5f : 0.21f;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        b.Plate(outline, 0.14f, new Color(1f, 0.86f, 0.15f), new Color(0.95f, 0.6f, 0.05f));
        return b.Build("star pickup");
    }
}
