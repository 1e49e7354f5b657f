using System.Numerics;
using Overtake.Engine.Rendering;

namespace Overtake.Desktop.Window;

/// <summary>
/// Where solid floors surely hide the sky. A software rasterizer shades every sky pixel it is asked to, hidden or not
/// (its depth test runs inside the shading), so the sky is drawn only above the first pixel row from which the floors
/// cover every row down: below the road's far edge, not just below the horizon, so the band between them keeps its
/// sky. Pure geometry, no graphics calls.
/// </summary>
internal static class SkyCover
{
    // The sky is drawn at this depth (normalised device coordinates): the world in front of it hides it.
    public const float SkyDepth = 0.999999f;

    /// <summary>
    /// The depth a frame starts at when the sky is drawn before the world: one step of a 24-bit depth buffer in front
    /// of the sky's own (window depth, 0 to 1). The world then shows where it is in front of the sky and stays hidden
    /// where it lies behind it, as when the sky was drawn over it afterwards with the depth test.
    /// </summary>
    public static double DepthInFrontOfSky
    {
        get
        {
            // A quarter step short of the whole step below the sky's, so that a driver that rounds depths to the
            // buffer's steps and one that truncates them both put it one step in front of the sky.
            const double steps = (1 << 24) - 1;
            double sky = (SkyDepth + 1.0) / 2.0 * steps;
            return (Math.Floor(sky) - 0.25) / steps;
        }
    }

    // Pixel rows given up at each edge of a floor, for the rasterizer's rounding of where the edge falls.
    private const float MarginRows = 2f;

    // Floors closer than this to one another (metres) count as meeting: the road's segments meet edge to edge.
    private const float Touch = 1e-3f;

    /// <summary>
    /// The distance along the view up to which the world is drawn in front of the sky, a little short of it: past
    /// it a floor's depth reaches the sky's and the sky may show over it.
    /// </summary>
    public static float SkyDistance(float near, float far)
    {
        float d = 2f * far * near / ((far + near) - (SkyDepth * (far - near)));
        return Math.Min(d, far) * 0.99f;
    }

    /// <summary>
    /// The first pixel row (from the top) from which every row down to <paramref name="bottomRow"/> is covered by the
    /// floors, whole width; <paramref name="bottomRow"/> itself where they cover none of the rows above it. The
    /// floors are level rectangles in the world frame; the span is reordered and merged in place.
    /// </summary>
    public static int CoveredFromRow(Span<FloorArea> floors, in CameraView view, float aspect, int width, int height, int bottomRow)
    {
        int count = Merge(floors);
        float tanHalf = MathF.Tan(view.FieldOfView * 0.5f * (MathF.PI / 180f));
        float near = view.Near * 1.01f;
        float distance = SkyDistance(view.Near, view.Far);
        int covered = bottomRow;
        Span<float> tops = stackalloc float[Math.Min(count, 64)];
        Span<float> bottoms = stackalloc float[tops.Length];
        int spans = 0;
        for (int i = 0; i < count && spans < tops.Length; i++)
        {
            if (RowSpan(floors[i], view, tanHalf, aspect, near, distance, width, height, out float top, out float bottom))
            {
                tops[spans] = top + MarginRows;
                bottoms[spans] = bottom - MarginRows;
                spans++;
            }
        }

        // Up from the bottom through every floor that reaches the rows covered so far.
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int i = 0; i < spans; i++)
            {
                int from = Math.Max(0, (int)MathF.Ceiling(tops[i]));
                if (bottoms[i] >= covered && from < covered)
                {
                    covered = from;
                    grew = true;
                }
            }
        }

        return covered;
    }

    /// <summary>Joins floors at one height whose sides line up and whose ends meet; returns how many are left.</summary>
    private static int Merge(Span<FloorArea> floors)
    {
        // Few floors (one per road segment): an insertion sort by height, sides and start, with no allocation.
        for (int i = 1; i < floors.Length; i++)
        {
            var f = floors[i];
            int j = i - 1;
            while (j >= 0 && Before(f, floors[j]))
            {
                floors[j + 1] = floors[j];
                j--;
            }

            floors[j + 1] = f;
        }

        int count = 0;
        for (int i = 0; i < floors.Length; i++)
        {
            var f = floors[i];
            if (count > 0)
            {
                var last = floors[count - 1];
                if (MathF.Abs(last.Y - f.Y) <= Touch && MathF.Abs(last.MinX - f.MinX) <= Touch
                    && MathF.Abs(last.MaxX - f.MaxX) <= Touch && f.MinZ <= last.MaxZ + Touch)
                {
                    floors[count - 1] = last with
                    {
                        MinX = MathF.Max(last.MinX, f.MinX),
                        MaxX = MathF.Min(last.MaxX, f.MaxX),
                        MaxZ = MathF.Max(last.MaxZ, f.MaxZ),
                    };
                    continue;
                }
            }

            floors[count++] = f;
        }

        return count;
    }

    private static bool Before(in FloorArea a, in FloorArea b)
    {
        if (MathF.Abs(a.Y - b.Y) > Touch)
        {
            return a.Y < b.Y;
        }

        if (MathF.Abs(a.MinX - b.MinX) > Touch)
        {
            return a.MinX < b.MinX;
        }

        if (MathF.Abs(a.MaxX - b.MaxX) > Touch)
        {
            return a.MaxX < b.MaxX;
        }

        return a.MinZ < b.MinZ;
    }

    /// <summary>
    /// The rows (continuous, from the top) whose whole width sees the floor between the near plane and the sky's
    /// distance: the floor's outline clipped to that depth, projected (still convex), read at the left and right edges.
    /// </summary>
    private static bool RowSpan(in FloorArea floor, in CameraView view, float tanHalf, float aspect, float near, float far, int width, int height, out float top, out float bottom)
    {
        top = 0f;
        bottom = 0f;
        if (view.Position.Y <= floor.Y + Touch)
        {
            // Seen from below (or edge on) a floor hides nothing: its faces point up.
            return false;
        }

        Span<Vector3> outline = stackalloc Vector3[4];
        outline[0] = ToView(new Vector3(floor.MinX, floor.Y, floor.MinZ), view);
        outline[1] = ToView(new Vector3(floor.MinX, floor.Y, floor.MaxZ), view);
        outline[2] = ToView(new Vector3(floor.MaxX, floor.Y, floor.MaxZ), view);
        outline[3] = ToView(new Vector3(floor.MaxX, floor.Y, floor.MinZ), view);
        Span<Vector3> nearClipped = stackalloc Vector3[5];
        int n = ClipDepth(outline, nearClipped, near, keepFarther: true);
        Span<Vector3> clipped = stackalloc Vector3[6];
        n = ClipDepth(nearClipped[..n], clipped, far, keepFarther: false);
        if (n < 3)
        {
            return false;
        }

        Span<Vector2> screen = stackalloc Vector2[6];
        for (int i = 0; i < n; i++)
        {
            var v = clipped[i];
            screen[i] = new Vector2(
                ((v.X / (v.Z * tanHalf * aspect)) + 1f) * 0.5f * width,
                (1f - (v.Y / (v.Z * tanHalf))) * 0.5f * height);
        }

        if (!Column(screen[..n], 0f, out float topLeft, out float bottomLeft) || !Column(screen[..n], width, out float topRight, out float bottomRight))
        {
            return false;
        }

        top = MathF.Max(topLeft, topRight);
        bottom = MathF.Min(bottomLeft, bottomRight);
        return bottom > top;
    }

    private static Vector3 ToView(Vector3 world, in CameraView view)
    {
        var d = world - view.Position;
        return new Vector3(Vector3.Dot(d, view.Right), Vector3.Dot(d, view.Up), Vector3.Dot(d, view.Forward));
    }

    /// <summary>The polygon's part on one side of a depth plane (one step of polygon clipping).</summary>
    private static int ClipDepth(ReadOnlySpan<Vector3> polygon, Span<Vector3> output, float depth, bool keepFarther)
    {
        int n = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            bool aIn = keepFarther ? a.Z >= depth : a.Z <= depth;
            bool bIn = keepFarther ? b.Z >= depth : b.Z <= depth;
            if (aIn)
            {
                output[n++] = a;
            }

            if (aIn != bIn)
            {
                float t = (depth - a.Z) / (b.Z - a.Z);
                output[n++] = Vector3.Lerp(a, b, t) with { Z = depth };
            }
        }

        return n;
    }

    /// <summary>Where the vertical line at <paramref name="x"/> runs inside the convex polygon: its top and bottom.</summary>
    private static bool Column(ReadOnlySpan<Vector2> polygon, float x, out float top, out float bottom)
    {
        top = float.MaxValue;
        bottom = float.MinValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            if (x < MathF.Min(a.X, b.X) || x > MathF.Max(a.X, b.X))
            {
                continue;
            }

            float y;
            float y2;
            if (a.X == b.X)
            {
                y = a.Y;
                y2 = b.Y;
            }
            else
            {
                y = a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
                y2 = y;
            }

            top = MathF.Min(top, MathF.Min(y, y2));
            bottom = MathF.Max(bottom, MathF.Max(y, y2));
        }

        return bottom >= top;
    }
}
