namespace Overtake.Game.Content;

/// <summary>
/// The game's icon, drawn at any size: a red car seen from above, racing up a night highway between two
/// lane marks, on a rounded tile. The window uses it, and the release build writes it out as the desktop icons.
/// </summary>
public static class GameIcon
{
    /// <summary>Samples per pixel along each axis, for smooth edges at every size.</summary>
    private const int Samples = 4;

    /// <summary>The icon as RGBA bytes, top row first, <paramref name="size"/> pixels square (8 to 1024).</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var rgba = new byte[size * size * 4];
        const float step = 1f / Samples;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The icon's own coordinates: 0..1 across, 0 at the top.
                        float u = (px + (sx + 0.5f) * step) / size;
                        float v = (py + (sy + 0.5f) * step) / size;
                        var (cr, cg, cb, ca) = Sample(u, v);

                        // Premultiplied, so the tile's edge blends without a dark fringe.
                        r += cr * ca;
                        g += cg * ca;
                        b += cb * ca;
                        a += ca;
                    }
                }

                int i = (py * size + px) * 4;
                float n = Samples * Samples;
                float alpha = a / n;
                rgba[i] = ToByte(alpha > 0 ? r / a : 0);
                rgba[i + 1] = ToByte(alpha > 0 ? g / a : 0);
                rgba[i + 2] = ToByte(alpha > 0 ? b / a : 0);
                rgba[i + 3] = ToByte(alpha);
            }
        }

        return rgba;
    }

    private static (float R, float G, float B, float A) Sample(float u, float v)
    {
        // The tile: a rounded square with a small margin.
        if (RoundedBox(u - 0.5f, v - 0.5f, 0.46f, 0.46f, 0.12f) > 0)
        {
            return (0, 0, 0, 0);
        }

        // Night sky fading into the road surface towards the bottom.
        float t = v;
        float r = Mix(0.10f, 0.17f, t), g = Mix(0.12f, 0.18f, t), b = Mix(0.22f, 0.22f, t);

        // The road narrows towards the horizon: a trapezoid from the bottom corners to near the top.
        float halfWidth = Mix(0.10f, 0.42f, v);
        float x = u - 0.5f;
        if (MathF.Abs(x) < halfWidth)
        {
            r = Mix(0.20f, 0.26f, t);
            g = Mix(0.21f, 0.27f, t);
            b = Mix(0.25f, 0.30f, t);

            // Yellow edge lines and dashed white lane marks at a third of the width on each side.
            if (MathF.Abs(x) > halfWidth * 0.93f)
            {
                (r, g, b) = (1f, 0.78f, 0.15f);
            }
            else if (MathF.Abs(MathF.Abs(x) - halfWidth * 0.36f) < halfWidth * 0.035f && Fraction(v * 5.5f) < 0.55f)
            {
                (r, g, b) = (0.92f, 0.92f, 0.90f);
            }
        }

        // The car: a red body, dark windows, and white headlights at the front (the top).
        float cx = u - 0.5f, cy = v - 0.62f;
        float body = RoundedBox(cx, cy, 0.13f, 0.24f, 0.07f);
        if (body < 0)
        {
            (r, g, b) = (0.86f, 0.10f, 0.10f);

            // Shade along the sides for some roundness.
            float shade = 1f - 0.35f * MathF.Min(1f, MathF.Abs(cx) / 0.13f);
            r *= shade;
            g *= shade;
            b *= shade;

            if (RoundedBox(cx, cy + 0.08f, 0.09f, 0.045f, 0.02f) < 0 || RoundedBox(cx, cy - 0.11f, 0.085f, 0.035f, 0.02f) < 0)
            {
                (r, g, b) = (0.10f, 0.13f, 0.20f);
            }
            else if (RoundedBox(MathF.Abs(cx) - 0.075f, cy + 0.215f, 0.03f, 0.018f, 0.01f) < 0)
            {
                (r, g, b) = (1f, 0.96f, 0.80f);
            }
        }
        else if (body < 0.018f)
        {
            // A dark outline keeps the car readable at 16 pixels.
            (r, g, b) = (0.05f, 0.05f, 0.07f);
        }

        // Light beams ahead of the car.
        float beam = MathF.Max(0f, 1f - MathF.Abs(cx) / 0.16f) * Smooth(0.36f, 0.1f, v) * Smooth(0.1f, 0.3f, v);
        r = Mix(r, 1f, beam * 0.35f);
        g = Mix(g, 0.95f, beam * 0.35f);
        b = Mix(b, 0.75f, beam * 0.35f);
        return (r, g, b, 1f);
    }

    /// <summary>Signed distance to a rounded box of half size (w, h) and corner radius c: negative inside.</summary>
    private static float RoundedBox(float x, float y, float w, float h, float c)
    {
        float qx = MathF.Abs(x) - w + c;
        float qy = MathF.Abs(y) - h + c;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - c;
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
