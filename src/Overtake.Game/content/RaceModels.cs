using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>One race opponent's look: a player car model in racing paint, with stripes and a roof number.</summary>
public sealed class RaceLivery
{
    internal RaceLivery(int number, CarModel model, Color paint, Color stripe)
    {
        Number = number;
        Model = model;
        Paint = new Material($"race paint {number}", paint);
        Decals = RaceModels.BuildDecals(model, number, stripe);
    }

    /// <summary>The number on the roof, 1 to 3.</summary>
    public int Number { get; }

    public CarModel Model { get; }

    /// <summary>The body paint, this opponent's own (the colour pickup repaints only the player's car).</summary>
    public Material Paint { get; }

    /// <summary>Stripes over bonnet, roof and boot, and the roof roundel with its number; draw with <see cref="SharedMaterials.VehicleDetail"/>.</summary>
    public Mesh Decals { get; }
}

/// <summary>The race's pieces: three opponent liveries and the finish gantry.</summary>
public static class RaceModels
{
    /// <summary>The finish gantry's posts stand this far from the centre line, outside the rails.</summary>
    public static readonly float GantryHalfSpan = RoadModels.Layout.RailX + 1.8f;

    public const float GantryHeight = 7.6f;

    private const float Pixel = 0.24f;

    private static readonly Lazy<RaceLivery[]> s_opponents = new(
        static () =>
        [
            new RaceLivery(1, CarModels.Get(4), new Color(0.96f, 0.96f, 0.97f), new Color(0.1f, 0.3f, 0.9f)),
            new RaceLivery(2, CarModels.Get(3), new Color(0.08f, 0.08f, 0.1f), new Color(1f, 0.78f, 0.1f)),
            new RaceLivery(3, CarModels.Get(2), new Color(0.1f, 0.62f, 0.95f), new Color(0.97f, 0.97f, 0.97f)),
        ],
        LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Mesh> s_gantry = new(BuildGantry, LazyThreadSafetyMode.ExecutionAndPublication);

    // Pixel letters, seven rows from the top, five columns.
    private static readonly Dictionary<char, string[]> s_letters = new()
    {
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
    };

    // Pixel digits, five rows from the top, three columns.
    private static readonly string[][] s_digits =
    [
        ["###", "#.#", "#.#", "#.#", "###"],
        [".#.", "##.", ".#.", ".#.", "###"],
        ["###", "..#", "###", "#..", "###"],
        ["###", "..#", ".##", "..#", "###"],
    ];

    /// <summary>The three opponents, by grid slot.</summary>
    public static IReadOnlyList<RaceLivery> Opponents => s_opponents.Value;

    /// <summary>
    /// The finish gantry across the road (posts, chequered banner reading FINISH towards the approaching
    /// cars, a chequered line on the asphalt), its origin on the centre line at the line; draw with
    /// <see cref="SharedMaterials.VehicleDetail"/>.
    /// </summary>
    public static Mesh FinishGantry => s_gantry.Value;

    private static Mesh BuildGantry()
    {
        var b = new MeshBuilder();
        var white = new Color(0.95f, 0.95f, 0.95f);
        var black = new Color(0.06f, 0.06f, 0.07f);
        var red = new Color(0.85f, 0.1f, 0.1f);
        var steel = new Color(0.55f, 0.57f, 0.6f);
        float span = GantryHalfSpan;

        // Posts in red and white bands on steel feet.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * span;
            b.AddBox(new Vector3(x, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f), steel);
            const int bands = 6;
            float bandHeight = (GantryHeight - 0.3f) / bands;
            for (int i = 0; i < bands; i++)
            {
                b.AddBox(new Vector3(x, 0.3f + bandHeight * (i + 0.5f), 0f), new Vector3(0.5f, bandHeight, 0.5f), i % 2 == 0 ? red : white);
            }
        }

        // The banner: a dark board with a chequered strip along its top and bottom edges.
        const float bannerBottom = 5.2f;
        const float bannerTop = 7.4f;
        float width = span * 2f;
        b.AddBox(new Vector3(0f, (bannerBottom + bannerTop) * 0.5f, 0f), new Vector3(width, bannerTop - bannerBottom, 0.3f), black);
        b.AddBox(new Vector3(0f, bannerTop + 0.1f, 0f), new Vector3(width + 0.6f, 0.2f, 0.5f), steel);
        int squares = (int)(width / 0.4f);
        float square = width / squares;
        for (int i = 0; i < squares; i++)
        {
            float x = -span + square * (i + 0.5f);
            for (int row = 0; row < 2; row++)
            {
                var color = (i + row) % 2 == 0 ? white : black;
                float top = bannerTop - square * (row + 0.5f);
                float bottom = bannerBottom + square * (row + 0.5f);
                b.AddBox(new Vector3(x, top, -0.17f), new Vector3(square, square, 0.04f), color);
                b.AddBox(new Vector3(x, bottom, -0.17f), new Vector3(square, square, 0.04f), (i + row) % 2 == 0 ? black : white);
            }
        }

        // FINISH in white pixel letters, facing the cars that come up the road (-z side).
        const string word = "FINISH";
        float wordWidth = (word.Length * 6 - 1) * Pixel;
        float left = -wordWidth * 0.5f;
        float lettersTop = (bannerBottom + bannerTop) * 0.5f + 3.5f * Pixel;
        for (int l = 0; l < word.Length; l++)
        {
            var rows = s_letters[word[l]];
            for (int r = 0; r < rows.Length; r++)
            {
                for (int c = 0; c < rows[r].Length; c++)
                {
                    if (rows[r][c] == '#')
                    {
                        float x = left + (l * 6 + c + 0.5f) * Pixel;
                        float y = lettersTop - (r + 0.5f) * Pixel;
                        b.AddBox(new Vector3(x, y, -0.18f), new Vector3(Pixel * 0.92f, Pixel * 0.92f, 0.06f), white);
                    }
                }
            }
        }

        // The line itself: two rows of chequers across the asphalt.
        float roadHalf = RoadModels.Layout.ShoulderHalfWidth;
        int across = (int)MathF.Round(roadHalf * 2f / 0.875f);
        float cell = roadHalf * 2f / across;
        for (int i = 0; i < across; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                var center = new Vector3(-roadHalf + cell * (i + 0.5f), 0.02f, (row - 0.5f) * cell);
                b.AddPlane(center, cell, cell, (i + row) % 2 == 0 ? white : black);
            }
        }

        return b.Build("finish gantry");
    }

    /// <summary>Twin stripes that follow the top of the body (broken over glass), and a roof roundel with the number.</summary>
    internal static Mesh BuildDecals(CarModel model, int number, Color stripe)
    {
        var b = new MeshBuilder();
        var surfaces = new[] { model.Body, model.Detail };
        float front = model.ColliderCenter.Z + model.Length * 0.5f;
        float rear = model.ColliderCenter.Z - model.Length * 0.5f;
        const float step = 0.08f;
        const float stripeWidth = 0.17f;
        const float lift = 0.012f;
        foreach (float cx in (ReadOnlySpan<float>)[-0.16f, 0.16f])
        {
            float x0 = cx - stripeWidth * 0.5f;
            float x1 = cx + stripeWidth * 0.5f;
            bool had = false;
            float lastY = 0f;
            float lastZ = 0f;
            for (float z = rear + 0.04f; z <= front - 0.04f; z += step)
            {
                bool hit = TopAt(surfaces, cx, z, out float y, out bool glass) && !glass;
                if (hit && had && MathF.Abs(y - lastY) < 0.25f)
                {
                    b.AddQuad(new Vector3(x0, lastY + lift, lastZ), new Vector3(x0, y + lift, z), new Vector3(x1, y + lift, z), new Vector3(x1, lastY + lift, lastZ), stripe);
                }

                had = hit;
                lastY = y;
                lastZ = z;
            }
        }

        // The roundel sits where the roof is highest.
        float roofZ = 0f;
        float roofY = float.MinValue;
        for (float z = rear; z <= front; z += step)
        {
            if (TopAt(surfaces, 0f, z, out float y, out _) && y > roofY)
            {
                roofY = y;
                roofZ = z;
            }
        }

        var white = new Color(0.97f, 0.97f, 0.97f);
        var ink = new Color(0.05f, 0.05f, 0.06f);
        b.AddCylinder(new Vector3(0f, roofY + 0.03f, roofZ), 0.3f, 0.03f, MeshAxis.Y, 16, white);
        var digit = s_digits[Math.Clamp(number, 0, s_digits.Length - 1)];
        const float dot = 0.08f;
        for (int r = 0; r < digit.Length; r++)
        {
            for (int c = 0; c < digit[r].Length; c++)
            {
                if (digit[r][c] == '#')
                {
                    // Read from behind the car: the digit's top points forward.
                    var at = new Vector3((c - 1) * dot, roofY + 0.05f, roofZ + (2 - r) * dot);
                    b.AddBox(at, new Vector3(dot * 0.95f, 0.012f, dot * 0.95f), ink);
                }
            }
        }

        return b.Build($"race decals {number}");
    }

    /// <summary>The highest upward-facing surface of the meshes over (x, z), and whether it is glass.</summary>
    private static bool TopAt(Mesh[] meshes, float x, float z, out float top, out bool glass)
    {
        top = float.MinValue;
        glass = false;
        var p = new Vector2(x, z);
        foreach (var mesh in meshes)
        {
            var positions = mesh.Positions;
            var indices = mesh.Indices;
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = positions[indices[i]];
                var bb = positions[indices[i + 1]];
                var c = positions[indices[i + 2]];
                if (mesh.Normals[indices[i]].Y < 0.3f)
                {
                    continue;
                }

                if (!Barycentric(p, new Vector2(a.X, a.Z), new Vector2(bb.X, bb.Z), new Vector2(c.X, c.Z), out float u, out float v, out float w))
                {
                    continue;
                }

                float y = a.Y * u + bb.Y * v + c.Y * w;
                if (y > top)
                {
                    top = y;
                    glass = mesh.Colors[indices[i]] == Palette.Glass;
                }
            }
        }

        return top > float.MinValue;
    }

    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float u, out float v, out float w)
    {
        float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        u = v = w = 0f;
        if (MathF.Abs(d) < 1e-9f)
        {
            return false;
        }

        u = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        v = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        w = 1f - u - v;
        const float e = -1e-5f;
        return u >= e && v >= e && w >= e;
    }
}
