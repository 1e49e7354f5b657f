/*
 * Draws three 64 by 64 menu pictures pixel by pixel. Each property reads a lazy field, whose first
 * use runs the builder and whose later uses return the same picture. The builders fill a
 * row-by-row buffer of four bytes a pixel: the first three are white everywhere, and the fourth,
 * alpha, alone carries the shape.
 */
using Overtake.Engine.Ui;

namespace Overtake.Game.Content;

/// <summary>Generated pictures of the menus: white shapes on clear, tinted by their image's colour.</summary>
public static class MenuArt
{
    /// <summary>
    /// Threads that arrive during a build wait for it; a build that throws has its exception kept
    /// and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Picture> s_padlock = new(BuildPadlock, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Picture> s_ring = new(() => Round("ring", 64, 27f, 31f), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Picture> s_glow = new(BuildGlow, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A padlock: the lock mark of locked tiles and levels.</summary>
    public static Picture Padlock => s_padlock.Value;

    /// <summary>A thin ring: the mark on the chosen colour.</summary>
    public static Picture Ring => s_ring.Value;

    /// <summary>A soft round glow, brightest in the middle.</summary>
    public static Picture Glow => s_glow.Value;

    private static Picture BuildPadlock()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Body: a rounded block in the lower part; shackle: a ring's upper half above it.
                float bx = MathF.Max(MathF.Abs(x - 31.5f) - 16f, 0f);
                float by = MathF.Max(MathF.Abs(y - 44f) - 11f, 0f);
                // Distance to an inner block of half-size 16 by 11, so the limit of 4 rounds the
                // corners: the body spans x 12 to 51 and y 29 to 59.
                bool body = MathF.Sqrt(bx * bx + by * by) <= 4f;
                float r = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 28f) * (y - 28f));
                // The legs run on to y 30, overlapping the body's top rows, so no gap shows.
                bool shackle = y <= 30 && r is >= 10f and <= 16f;
                bool keyhole = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 42f) * (y - 42f)) <= 3.5f || (MathF.Abs(x - 31.5f) <= 1.5f && y is >= 42 and <= 50);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (body && !keyhole) || shackle ? (byte)255 : (byte)0;
            }
        }

        return new Picture("padlock", size, size, rgba);
    }

    /// <summary>
    /// Keep outer at or below (size - 1) / 2, or the image border cuts the ring: here 31 against
    /// 31.5.
    /// </summary>
    private static Picture Round(string name, int size, float inner, float outer)
    {
        var rgba = new byte[size * size * 4];
        float centre = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = r >= inner && r <= outer ? (byte)255 : (byte)0;
            }
        }

        return new Picture(name, size, size, rgba);
    }

    private static Picture BuildGlow()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        float centre = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
                // Corners lie beyond r = 1; unclamped, their negative values would turn positive
                // when squared and light up.
                float a = Math.Clamp(1f - r, 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                // Squaring softens the falloff: halfway out, 0.5 gives alpha 63, not 127.
                rgba[i + 3] = (byte)(a * a * 255f);
            }
        }

        return new Picture("glow", size, size, rgba);
    }
}
