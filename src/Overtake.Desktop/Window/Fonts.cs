using System.Diagnostics;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// One typeface rasterised at a few sizes; text picks the smallest atlas at least as large as it is drawn,
/// so glyphs are only ever scaled down a little (crisp at every user-interface scale).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Font[] _atlases;

    // Rasterised sizes not on the GPU yet: each goes up when text first asks for it, or with the rest.
    private readonly RasterFace.Atlas?[] _waiting;
    private readonly bool _owned;

    private FontFace(Font[] atlases, RasterFace.Atlas?[] waiting, bool owned)
    {
        _atlases = atlases;
        _waiting = waiting;
        _owned = owned;
        var probe = atlases[^1];
        int h = Raylib.GetGlyphIndex(probe, 'H');
        float bottom = probe.Glyphs[h].OffsetY + probe.Recs[h].Height;
        Ascent = bottom > 0 ? bottom / probe.BaseSize : 0.8f;
    }

    /// <summary>Baseline below the top of a line, as a fraction of the font size.</summary>
    public float Ascent { get; }

    /// <summary>Extra space after each glyph, as a fraction of the size: Raylib's built-in font has none in its advances.</summary>
    public float Tracking => _owned ? 0f : 0.1f;

    /// <summary>Whether this is a system typeface (false: Raylib's built-in pixel font).</summary>
    public bool IsSystemFont => _owned;

    /// <summary>The atlas of one size, uploaded first if it is not yet (on the window's thread).</summary>
    public Font Atlas(int index)
    {
        if (_waiting[index] is not null)
        {
            UploadAtlas(index);
        }

        return _atlases[index];
    }

    public int PickAtlas(float size)
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i].BaseSize >= size * 0.95f)
            {
                return i;
            }
        }

        return _atlases.Length - 1;
    }

    /// <summary>
    /// Takes rasterised atlases (Raylib's built-in font when there are none); with <paramref name="uploadAll"/> false
    /// each size goes to the GPU only when text first asks for it or <see cref="UploadAll"/> runs, so the first frame
    /// waits only for the sizes it draws.
    /// </summary>
    public static FontFace Upload(RasterFace? raster, bool uploadAll = true)
    {
        if (raster is null || raster.Sizes.Count == 0)
        {
            return new FontFace([Raylib.GetFontDefault()], [null], owned: false);
        }

        var atlases = new Font[raster.Sizes.Count];
        var waiting = new RasterFace.Atlas?[atlases.Length];
        for (int i = 0; i < atlases.Length; i++)
        {
            var r = raster.Sizes[i];
            waiting[i] = r;
            atlases[i] = new Font
            {
                BaseSize = r.Size,
                GlyphCount = r.GlyphCount,
                GlyphPadding = RasterFace.Padding,
                Recs = r.Recs,
                Glyphs = r.Glyphs,
            };
        }

        raster.Sizes.Clear();
        var face = new FontFace(atlases, waiting, owned: true);
        if (uploadAll)
        {
            face.UploadAll();
        }

        return face;
    }

    /// <summary>Uploads every size not uploaded yet.</summary>
    public void UploadAll()
    {
        for (int i = 0; i < _waiting.Length; i++)
        {
            if (_waiting[i] is not null)
            {
                UploadAtlas(i);
            }
        }
    }

    private void UploadAtlas(int index)
    {
        var image = _waiting[index]!.Image;
        _waiting[index] = null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        // Reads just past the edge (filtering, shadows) find the edge's empty padding, not the far side.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _atlases[index].Texture = texture;
    }

    public void Dispose()
    {
        if (!_owned)
        {
            return;
        }

        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_waiting[i] is { } never)
            {
                // Never uploaded: its glyph data and picture are freed as they are.
                _waiting[i] = null;
                Raylib.UnloadFontData(never.Glyphs, never.GlyphCount);
                Raylib.MemFree(never.Recs);
                Raylib.UnloadImage(never.Image);
            }
            else
            {
                Raylib.UnloadFont(_atlases[i]);
            }
        }
    }
}

/// <summary>A typeface's glyphs rasterised into atlas images in memory, not yet on the GPU (so it can happen off the window's thread).</summary>
internal sealed unsafe class RasterFace
{
    // Empty pixels round each glyph in its atlas: room for bilinear filtering and for a drop shadow drawn from
    // the same quad (up to about a tenth of the size away).
    public const int Padding = 6;

    public sealed class Atlas(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public int Size { get; } = size;

        public int GlyphCount { get; } = glyphCount;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Raylib_cs.Image Image { get; } = atlas;
    }

    public List<Atlas> Sizes { get; } = new();

    /// <summary>Rasterises a font file at each size; null when the file cannot be read as a font.</summary>
    public static RasterFace? Load(string? path, int[] sizes, int[] codepoints)
    {
        if (path is null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // Each size rasterises on its own thread; stb_truetype only reads the file's bytes.
        var sizesDone = new Atlas?[sizes.Length];
        Parallel.For(0, sizes.Length, i => sizesDone[i] = Rasterise(data, sizes[i], codepoints));
        var face = new RasterFace();
        foreach (var atlas in sizesDone)
        {
            if (atlas is not null)
            {
                face.Sizes.Add(atlas);
            }
        }

        if (face.Sizes.Count != sizes.Length)
        {
            face.Discard();
            return null;
        }

        return face;
    }

    private static Atlas? Rasterise(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }

            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            return new Atlas(size, codepoints.Length, glyphs, recs, image);
        }
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Discard()
    {
        foreach (var s in Sizes)
        {
            Raylib.UnloadFontData(s.Glyphs, s.GlyphCount);
            Raylib.MemFree(s.Recs);
            Raylib.UnloadImage(s.Image);
        }

        Sizes.Clear();
    }
}

/// <summary>The regular and bold faces, found on the system through fontconfig.</summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] AtlasSizes = [16, 20, 25, 32, 40, 50, 64, 80, 100];

    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Uploads the sizes no text has asked for yet.</summary>
    public void UploadAll()
    {
        Regular.UploadAll();
        Bold.UploadAll();
    }

    /// <summary>Finds and rasterises both faces in the background, while the window opens.</summary>
    public static Pending BeginLoad()
    {
        var codepoints = Codepoints();
        return new Pending(
            Task.Run(() => RasterFace.Load(FindSystemFont("sans-serif"), AtlasSizes, codepoints)),
            Task.Run(() => RasterFace.Load(FindSystemFont("sans-serif:bold"), AtlasSizes, codepoints)));
    }

    public sealed class Pending(Task<RasterFace?> regular, Task<RasterFace?> bold)
    {
        /// <summary>Takes both faces once rasterised, uploading every size or (<paramref name="uploadAll"/> false) each when first drawn; needs the window open.</summary>
        public FontSet Finish(bool uploadAll = true) =>
            new(FontFace.Upload(regular.GetAwaiter().GetResult(), uploadAll), FontFace.Upload(bold.GetAwaiter().GetResult(), uploadAll));

        /// <summary>The window did not open: frees the rasterised faces.</summary>
        public void Discard()
        {
            regular.GetAwaiter().GetResult()?.Discard();
            bold.GetAwaiter().GetResult()?.Discard();
        }
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }

    /// <summary>The file fontconfig picks for a pattern, if it is a face Raylib can read; null otherwise.</summary>
    internal static string? FindSystemFont(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            string path = output.GetAwaiter().GetResult().Trim();
            bool readable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return readable && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // No fontconfig here: the built-in font will do.
            return null;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Punctuation, currency and the few symbols menus use.
        list.AddRange([
            0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x266A,
        ]);
        return list.ToArray();
    }
}
