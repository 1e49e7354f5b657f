using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Game.Content;

/// <summary>A static solid box that keeps the car on the road, in the segment's own frame.</summary>
public readonly record struct RailBox(Vector3 Center, Vector3 Size);

/// <summary>
/// Where things are on one road segment. The segment's origin is its start, on the centre line at
/// ground height; it reaches from z = 0 to z = <see cref="SegmentLength"/>, so segments laid with
/// origins <see cref="SegmentLength"/> apart meet without a gap.
/// </summary>
public sealed record RoadLayout
{
    public required float SegmentLength { get; init; }

    /// <summary>x of each lane's centre, left to right.</summary>
    public required IReadOnlyList<float> LaneX { get; init; }

    public required float LaneWidth { get; init; }

    /// <summary>Half the width of the driving lanes' asphalt (edge lines inside it).</summary>
    public required float RoadHalfWidth { get; init; }

    /// <summary>Half the width of asphalt plus shoulders.</summary>
    public required float ShoulderHalfWidth { get; init; }

    /// <summary>|x| of the rails' road-side face.</summary>
    public required float RailX { get; init; }

    /// <summary>Half the width of the ground mesh (grass out to here).</summary>
    public required float GroundHalfWidth { get; init; }

    /// <summary>Left rail box, then right; both reach the whole segment.</summary>
    public required IReadOnlyList<RailBox> Rails { get; init; }
}

/// <summary>The road segment: its ground (asphalt, marks, shoulders, grass) and its guard rails.</summary>
public static class RoadModels
{
    public const float SegmentLength = 61.7014f;

    private const float LaneWidth = 3.5f;
    private const int Lanes = 4;
    private const float RoadHalf = Lanes * LaneWidth * 0.5f;
    private const float ShoulderHalf = RoadHalf + 1.5f;
    private const float RailFace = ShoulderHalf + 0.5f;
    private const float GroundHalf = 70f;
    private const float RailBoxThickness = 1.2f;
    private const float RailBoxHeight = 1.6f;

    // Seven dashes per segment, so the pattern runs on across segment joins.
    private const int DashesPerSegment = 7;
    private const float DashLength = 3f;
    private const int RailPostsPerSegment = 16;

    private static readonly Lazy<Mesh> s_ground = new(BuildGround, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> s_rails = new(BuildRails, LazyThreadSafetyMode.ExecutionAndPublication);

    public static RoadLayout Layout { get; } = CreateLayout();

    /// <summary>The ground of one segment (the "Ground" child); draw with <see cref="SharedMaterials.Road"/>.</summary>
    public static Mesh Ground => s_ground.Value;

    /// <summary>Both guard rails of one segment; draw with <see cref="SharedMaterials.Road"/>.</summary>
    public static Mesh Rails => s_rails.Value;

    private static RoadLayout CreateLayout()
    {
        var lanes = new float[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            lanes[i] = -RoadHalf + LaneWidth * (i + 0.5f);
        }

        // Thick boxes reaching away from the road, so a fast sideways step cannot pass through.
        float cx = RailFace + RailBoxThickness * 0.5f;
        var size = new Vector3(RailBoxThickness, RailBoxHeight, SegmentLength);
        return new RoadLayout
        {
            SegmentLength = SegmentLength,
            LaneX = lanes,
            LaneWidth = LaneWidth,
            RoadHalfWidth = RoadHalf,
            ShoulderHalfWidth = ShoulderHalf,
            RailX = RailFace,
            GroundHalfWidth = GroundHalf,
            Rails =
            [
                new RailBox(new Vector3(-cx, RailBoxHeight * 0.5f, SegmentLength * 0.5f), size),
                new RailBox(new Vector3(cx, RailBoxHeight * 0.5f, SegmentLength * 0.5f), size),
            ],
        };
    }

    private static Mesh BuildGround()
    {
        var b = new ShapeBuilder();
        const float L = SegmentLength;
        var asphalt = new Color(0.2f, 0.2f, 0.22f);
        var shoulder = new Color(0.3f, 0.3f, 0.31f);
        var gravel = new Color(0.45f, 0.42f, 0.37f);
        var grassNear = new Color(0.3f, 0.54f, 0.22f);
        var grassFar = new Color(0.26f, 0.48f, 0.2f);
        var paint = new Color(0.93f, 0.93f, 0.9f);

        // Lanes as separate strips keep the triangles from growing long and thin.
        for (int i = 0; i < Lanes; i++)
        {
            float x0 = -RoadHalf + i * LaneWidth;
            b.Flat(x0, x0 + LaneWidth, 0f, L, 0f, asphalt);
        }

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Strip(b, side, RoadHalf, ShoulderHalf, 0f, shoulder);
            Strip(b, side, ShoulderHalf, RailFace + 0.8f, 0f, gravel);
            Strip(b, side, RailFace + 0.8f, 30f, 0f, grassNear);
            Strip(b, side, 30f, GroundHalf, 0f, grassFar);
            float edge = side * (RoadHalf - 0.3f);
            b.Flat(edge - 0.08f, edge + 0.08f, 0f, L, 0.012f, paint);
        }

        const float period = L / DashesPerSegment;
        for (int lane = 1; lane < Lanes; lane++)
        {
            float x = -RoadHalf + lane * LaneWidth;
            for (int d = 0; d < DashesPerSegment; d++)
            {
                float z0 = d * period + (period - DashLength) * 0.5f;
                b.Flat(x - 0.07f, x + 0.07f, z0, z0 + DashLength, 0.012f, paint);
            }
        }

        // The strips meet edge to edge from one side of the ground to the other: a solid floor.
        return b.Build("road ground", new FloorArea(-GroundHalf, GroundHalf, 0f, L, 0f));
    }

    private static void Strip(ShapeBuilder b, float side, float from, float to, float y, Color color)
    {
        float x0 = side * from;
        float x1 = side * to;
        b.Flat(MathF.Min(x0, x1), MathF.Max(x0, x1), 0f, SegmentLength, y, color);
    }

    private static Mesh BuildRails()
    {
        var b = new ShapeBuilder();
        var steel = new Color(0.72f, 0.74f, 0.76f);
        var post = new Color(0.45f, 0.46f, 0.48f);
        var reflector = new Color(0.95f, 0.75f, 0.2f);
        const float spacing = SegmentLength / RailPostsPerSegment;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The driver is always between the rails and above them: their outer sides, undersides and the beam
            // ends (which meet the next segment's) are never seen.
            var outer = side > 0f ? BoxFaces.Right : BoxFaces.Left;
            float beamX = side * (RailFace + 0.06f);
            b.Box(new Vector3(beamX, 0.68f, SegmentLength * 0.5f), new Vector3(0.12f, 0.3f, SegmentLength), steel, omit: outer | BoxFaces.Bottom | BoxFaces.Front | BoxFaces.Back);
            for (int i = 0; i < RailPostsPerSegment; i++)
            {
                float z = (i + 0.5f) * spacing;
                b.Box(new Vector3(side * (RailFace + 0.2f), 0.4f, z), new Vector3(0.1f, 0.8f, 0.1f), post, omit: outer | BoxFaces.Bottom);
                if (i % 4 == 1)
                {
                    b.Box(new Vector3(side * (RailFace - 0.005f), 0.68f, z), new Vector3(0.02f, 0.1f, 0.16f), reflector, omit: outer | BoxFaces.Bottom);
                }
            }
        }

        return b.Build("guard rails");
    }
}
