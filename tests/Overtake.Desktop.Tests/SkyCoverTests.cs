using System.Numerics;
using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Raylib_cs;

namespace Overtake.Desktop.Tests;

/// <summary>
/// The rows the sky is left out of must be rows the floors hide, pixel for pixel: checked against rays through the
/// pixels from Raylib's own projection (plain math, no window), and tight enough to be worth having.
/// </summary>
public sealed class SkyCoverTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float Segment = 61.7014f;

    /// <summary>The road: nine ground segments meeting end to end, three behind the origin.</summary>
    private static FloorArea[] Road() =>
        [.. Enumerable.Range(-3, 9).Select(i => new FloorArea(-70f, 70f, i * Segment, (i + 1) * Segment, 0f))];

    /// <summary>A plain wider than the view, so the far clip is where the floor stops.</summary>
    private static FloorArea[] Plain() => [new FloorArea(-2000f, 2000f, -2000f, 2000f, 0f)];

    private static FloorArea[] Floors(string name) => name.StartsWith("plain", StringComparison.Ordinal) ? Plain() : Road();

    public static TheoryData<string, Vector3, Vector3, float, float, float, int> Cases => new()
    {
        // name, camera position, camera angles, field of view, far clip, near clip, rows covered from below (banner)
        { "chase camera, far clip short of the road's end", new Vector3(0f, 3.4f, -8f), new Vector3(12f, 0f, 0f), 55f, 150f, 0.3f, 660 },
        { "chase camera, the road's end in view", new Vector3(0f, 3.4f, 330f), new Vector3(8f, 0f, 0f), 55f, 400f, 0.3f, 720 },
        { "turned towards the side and rolled", new Vector3(5f, 4f, 20f), new Vector3(10f, 35f, 6f), 55f, 150f, 0.3f, 720 },
        { "looking down steeply", new Vector3(0f, 20f, 0f), new Vector3(60f, 0f, 0f), 55f, 150f, 0.3f, 720 },
        { "plain, the far clip in view", new Vector3(0f, 3.4f, -8f), new Vector3(12f, 0f, 0f), 55f, 150f, 0.3f, 660 },
        { "plain, seen from high up with a near far clip", new Vector3(0f, 30f, 0f), new Vector3(20f, 10f, 3f), 36f, 120f, 0.3f, 720 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_pixel_below_the_row_sees_a_floor_and_a_little_above_it_some_do_not(string name, Vector3 position, Vector3 angles, float fov, float far, float near, int bottomRow)
    {
        var rotation = MathUtil.Euler(angles);
        var view = View(position, rotation, fov, near, far);
        var floors = Floors(name);
        int row = SkyCover.CoveredFromRow(Floors(name), view, Width / (float)Height, Width, Height, bottomRow);

        Assert.InRange(row, 0, bottomRow - 1);
        var camera = WorldToRaylib.Camera(position, rotation, fov);
        // Every row near the edge, where an error would show; then every few.
        for (int y = row; y < bottomRow; y += y < row + 16 ? 1 : 7)
        {
            foreach (float x in (ReadOnlySpan<float>)[0.5f, 160.5f, 640.5f, 1100.5f, Width - 0.5f])
            {
                Assert.True(SeesFloor(floors, camera, view, x, y + 0.5f), $"{name}: pixel ({x}, {y}) under row {row} misses the floor");
            }
        }

        // Not far short of the truth: a few rows above, the floor no longer spans the width.
        if (row < 7)
        {
            return;
        }

        float above = row - 6.5f;
        Assert.True(
            !SeesFloor(floors, camera, view, 0.5f, above) || !SeesFloor(floors, camera, view, Width - 0.5f, above),
            $"{name}: the whole row {above} still sees the floor, yet the sky was kept from row {row}");
    }

    [Fact]
    public void Floors_hide_nothing_from_below_when_they_leave_a_gap_or_when_none_reaches_the_bottom_rows()
    {
        var rotation = MathUtil.Euler(12f, 0f, 0f);
        var view = View(new Vector3(0f, 3.4f, -8f), rotation, 55f, 0.3f, 150f);
        float aspect = Width / (float)Height;

        // Seen from underneath.
        Assert.Equal(Height, SkyCover.CoveredFromRow(Road(), View(new Vector3(0f, -1f, -8f), rotation, 55f, 0.3f, 150f), aspect, Width, Height, Height));

        // Only the floor far ahead, nothing under the camera: it covers no row down to the bottom.
        Assert.Equal(Height, SkyCover.CoveredFromRow([new FloorArea(-70f, 70f, 60f, 120f, 0f)], view, aspect, Width, Height, Height));

        // A gap of a metre between two segments: only the near one counts, so the sky is kept lower down than with
        // the two joined.
        int joined = SkyCover.CoveredFromRow([new FloorArea(-70f, 70f, -20f, 40f, 0f), new FloorArea(-70f, 70f, 40f, 100f, 0f)], view, aspect, Width, Height, Height);
        int gap = SkyCover.CoveredFromRow([new FloorArea(-70f, 70f, -20f, 40f, 0f), new FloorArea(-70f, 70f, 41f, 100f, 0f)], view, aspect, Width, Height, Height);
        int near = SkyCover.CoveredFromRow([new FloorArea(-70f, 70f, -20f, 40f, 0f)], view, aspect, Width, Height, Height);
        Assert.Equal(near, gap);
        Assert.True(joined < gap, $"joined {joined}, with a gap {gap}");
    }

    [Fact]
    public void A_frame_that_draws_the_sky_first_starts_its_depth_one_step_in_front_of_the_sky()
    {
        // The sky, its stars and the sun are drawn at the depth the frame's start is worked out from.
        string depth = SkyCover.SkyDepth.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"vec4(ndc, {depth}, 1.0)", Shaders.SkyVertex, StringComparison.Ordinal);
        Assert.Contains($"vec4(vertexPosition.xy, {depth}, 1.0)", Shaders.SkyVertex, StringComparison.Ordinal);
        Assert.Contains($"vec4(vertexPosition.xy, {depth}, 1.0)", Shaders.SunVertex, StringComparison.Ordinal);

        // In a 24-bit depth buffer, whether the driver truncates depths to its steps or rounds them: the world one
        // step in front of the sky still shows, and nothing at the sky's own depth or behind it does.
        const double steps = (1 << 24) - 1;
        double sky = (SkyCover.SkyDepth + 1.0) / 2.0 * steps;
        double start = SkyCover.DepthInFrontOfSky * steps;
        Assert.Equal(Math.Floor(sky) - 1, Math.Floor(start));
        Assert.Equal(Math.Round(sky, MidpointRounding.AwayFromZero) - 1, Math.Round(start, MidpointRounding.AwayFromZero));
    }

    private static CameraView View(Vector3 position, Quaternion rotation, float fov, float near, float far) => new(
        position,
        rotation,
        Vector3.Transform(Vector3.UnitZ, rotation),
        Vector3.Transform(Vector3.UnitY, rotation),
        Vector3.Transform(Vector3.UnitX, rotation),
        fov,
        near,
        far,
        far);

    /// <summary>Whether the ray through a point of the screen meets one of the floors in front of the sky's depth.</summary>
    private static bool SeesFloor(FloorArea[] floors, Camera3D camera, in CameraView view, float x, float y)
    {
        var ray = Raylib.GetScreenToWorldRayEx(new Vector2(x, y), camera, Width, Height);
        var origin = WorldToRaylib.Point(ray.Position);
        var direction = WorldToRaylib.Direction(ray.Direction);
        if (direction.Y >= 0f)
        {
            return false;
        }

        var hit = origin + (direction * ((0f - origin.Y) / direction.Y));
        float along = Vector3.Dot(hit - view.Position, view.Forward);
        bool onRoad = floors.Any(f => hit.X >= f.MinX && hit.X <= f.MaxX && hit.Z >= f.MinZ && hit.Z <= f.MaxZ);
        // The depth a perspective projection gives at that distance along the view, against the sky's.
        float n = view.Near;
        float f = view.Far;
        float depth = ((f + n) / (f - n)) - (2f * f * n / ((f - n) * along));
        return onRoad && along >= n && depth < SkyCover.SkyDepth;
    }
}
