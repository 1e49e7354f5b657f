using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// Graphics Low on a slow machine: the sky and the world are drawn into a picture of half the window's width and
/// height and scaled up to the window with smoothing, a quarter of the pixels to shade; the interface is then drawn
/// over it at the window's own resolution, so texts stay sharp. The picture is made the first time it is needed
/// and again when the window's size changes, and let go when the level changes back.
/// </summary>
internal sealed class LowResolutionWorld : IDisposable
{
    /// <summary>The world's resolution relative to the window's, along each side.</summary>
    public const float Scale = 0.5f;

    // Below this many rows the world turns to blocks; a small window keeps more of its own resolution.
    private const int MinRows = 360;

    private RenderTexture2D _target;
    private bool _loaded;

    // Set when the driver could not make the picture: the world is then drawn at the window's resolution.
    private bool _unavailable;

    /// <summary>The world's picture size for a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) SizeFor(int width, int height)
    {
        float scale = Math.Clamp(MinRows / (float)Math.Max(1, height), Scale, 1f);
        return (Math.Max(1, (int)MathF.Ceiling(width * scale)), Math.Max(1, (int)MathF.Ceiling(height * scale)));
    }

    /// <summary>
    /// Draws the world at the lower resolution and lays it over the whole window; rows from
    /// <paramref name="coveredFromRow"/> down (the interface's opaque plates) are left out. False, drawing nothing,
    /// where the driver cannot make the picture.
    /// </summary>
    public bool TryDraw(WorldRenderer world, int width, int height, int coveredFromRow)
    {
        var (w, h) = SizeFor(width, height);
        if (!Ensure(w, h))
        {
            return false;
        }

        // Smoothing reads a row past each one: one row more is drawn above the covered part.
        int covered = Math.Min(h, (int)MathF.Ceiling(coveredFromRow * (h / (float)height)) + 1);
        Raylib.BeginTextureMode(_target);
        FrameClear.Clear(WorldToRaylib.Color(world.ClearColor));
        world.Draw(w, h, covered);
        Raylib.EndTextureMode();

        // Every pixel of the window above the covered rows is written (and the interface covers the rest), so the
        // window is not cleared first and nothing is blended. Turned over: the picture's top is its texture's last row.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float rows = coveredFromRow * (h / (float)height);
        var source = new Rectangle(0, h - rows, w, -rows);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, coveredFromRow), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>Lets the picture go (the level is no longer Low).</summary>
    public void Release()
    {
        if (_loaded)
        {
            Raylib.UnloadRenderTexture(_target);
            _loaded = false;
        }
    }

    private bool Ensure(int width, int height)
    {
        if (_loaded && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return true;
        }

        Release();
        if (_unavailable)
        {
            return false;
        }

        _target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_target))
        {
            Raylib.UnloadRenderTexture(_target);
            _unavailable = true;
            return false;
        }

        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _loaded = true;
        return true;
    }

    public void Dispose() => Release();
}
