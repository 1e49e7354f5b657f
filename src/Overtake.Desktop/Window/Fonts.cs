using System.Diagnostics;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// One typeface rasterised at a few sizes; text picks the smallest atlas at least as large as it is drawn,
/// so glyphs are only ever scaled down a little (crisp at every user-interface scale). Sizes whose atlases are the
/// same size share one texture, each in a channel of its own (<see cref="Channel"/>): a software rasterizer reads
/// four 8-bit channels a texel faster than two, and the texture then costs no more memory than the sizes apart.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>The channel of Raylib's built-in font's texture that holds its coverage.</summary>
    private const int AlphaChannel = 3;

    private readonly Font[] _atlases;

    // For each size, the texture (sheet) its coverage is in, and the channel of it.
    private readonly int[] _sheetOf;
    private readonly int[] _channel;

    // Sheets not on the GPU yet: each goes up when text first asks for one of its sizes, or with the rest.
    private readonly Raylib_cs.Image?[] _waiting;
    private readonly Texture2D[] _sheets;
    private readonly bool _owned;

    private FontFace(Font[] atlases, int[] sheetOf, int[] channel, Raylib_cs.Image?[] waiting, Texture2D[] sheets, bool owned)
    {
        _atlases = atlases;
        _sheetOf = sheetOf;
        _channel = channel;
        _waiting = waiting;
        _sheets = sheets;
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

    /// <summary>The atlas of one size, its texture uploaded first if it is not yet (on the window's thread).</summary>
    public Font Atlas(int index)
    {
        if (_waiting[_sheetOf[index]] is not null)
        {
            UploadSheet(_sheetOf[index]);
        }

        return _atlases[index];
    }

    /// <summary>The channel (0 red to 3 alpha) of its texture that holds the coverage of one size's glyphs.</summary>
    public int Channel(int index) => _channel[index];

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
    /// each texture goes to the GPU only when text first asks for one of its sizes or <see cref="UploadAll"/> runs, so
    /// the first frame waits only for the sizes it draws.
    /// </summary>
    public static FontFace Upload(RasterFace? raster, bool uploadAll = true)
    {
        if (raster is null || raster.Sizes.Count == 0)
        {
            var builtIn = Raylib.GetFontDefault();
            return new FontFace([builtIn], [0], [AlphaChannel], [null], [builtIn.Texture], owned: false);
        }

        var atlases = new Font[raster.Sizes.Count];
        var sheetOf = new int[atlases.Length];
        var channel = new int[atlases.Length];
        for (int i = 0; i < atlases.Length; i++)
        {
            var r = raster.Sizes[i];
            sheetOf[i] = r.Sheet;
            channel[i] = r.Channel;
            atlases[i] = new Font
            {
                BaseSize = r.Size,
                GlyphCount = r.GlyphCount,
                GlyphPadding = RasterFace.Padding,
                Recs = r.Recs,
                Glyphs = r.Glyphs,
            };
        }

        var waiting = new Raylib_cs.Image?[raster.Sheets.Count];
        for (int s = 0; s < waiting.Length; s++)
        {
            waiting[s] = raster.Sheets[s];
        }

        raster.Sizes.Clear();
        raster.Sheets.Clear();
        var face = new FontFace(atlases, sheetOf, channel, waiting, new Texture2D[waiting.Length], owned: true);
        if (uploadAll)
        {
            face.UploadAll();
        }

        return face;
    }

    /// <summary>Uploads every texture not uploaded yet.</summary>
    public void UploadAll()
    {
        for (int s = 0; s < _waiting.Length; s++)
        {
            if (_waiting[s] is not null)
            {
                UploadSheet(s);
            }
        }
    }

    private void UploadSheet(int sheet)
    {
        var image = _waiting[sheet]!.Value;
        _waiting[sheet] = null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        // Reads just past the edge (filtering, shadows) find the edge's empty padding, not the far side.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _sheets[sheet] = texture;
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_sheetOf[i] == sheet)
            {
                _atlases[i].Texture = texture;
            }
        }
    }

    public void Dispose()
    {
        if (!_owned)
        {
            return;
        }

        for (int s = 0; s < _sheets.Length; s++)
        {
            if (_waiting[s] is { } never)
            {
                // Never uploaded: its picture is freed as it is.
                _waiting[s] = null;
                Raylib.UnloadImage(never);
            }
            else
            {
                Raylib.UnloadTexture(_sheets[s]);
            }
        }

        foreach (var atlas in _atlases)
        {
            Raylib.UnloadFontData(atlas.Glyphs, atlas.GlyphCount);
            Raylib.MemFree(atlas.Recs);
        }
    }
}

/// <summary>
/// A typeface's glyphs rasterised into atlas images in memory, not yet on the GPU (so it can happen off the window's
/// thread), and packed into sheets: four sizes with atlases of one size share a sheet, one in each channel.
/// </summary>
internal sealed unsafe class RasterFace
{
    // Empty pixels round each glyph in its atlas: room for bilinear filtering and for a drop shadow drawn from
    // the same quad (up to about a tenth of the size away).
    public const int Padding = 6;

    /// <summary>One size's glyphs; their coverage is channel <see cref="Channel"/> of sheet <see cref="Sheet"/>.</summary>
    public sealed class Atlas(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, int sheet, int channel)
    {
        public int Size { get; } = size;

        public int GlyphCount { get; } = glyphCount;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Sheet { get; } = sheet;

        public int Channel { get; } = channel;
    }

    public List<Atlas> Sizes { get; } = new();

    /// <summary>Four-channel images, each holding the coverage of up to four sizes.</summary>
    public List<Raylib_cs.Image> Sheets { get; } = new();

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
        var sizesDone = new Rasterised?[sizes.Length];
        Parallel.For(0, sizes.Length, i => sizesDone[i] = Rasterise(data, sizes[i], codepoints));
        if (Array.Exists(sizesDone, r => r is null))
        {
            foreach (var r in sizesDone)
            {
                r?.Free();
            }

            return null;
        }

        return Pack(sizesDone!);
    }

    /// <summary>One size as stb_truetype and Raylib give it: glyph data and a grey-and-alpha atlas image.</summary>
    private sealed class Rasterised(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image)
    {
        public readonly int Size = size;
        public readonly int GlyphCount = glyphCount;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public Raylib_cs.Image Image = image;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, GlyphCount);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Image);
        }
    }

    private static Rasterised? Rasterise(byte[] data, int size, int[] codepoints)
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
            return new Rasterised(size, codepoints.Length, glyphs, recs, image);
        }
    }

    /// <summary>
    /// Groups the sizes whose atlases have the same width and height, four at most a group, and copies each group's
    /// coverage into the channels of one image. Each glyph keeps its texels exactly, so it filters as it did alone.
    /// </summary>
    private static RasterFace Pack(Rasterised[] sizes)
    {
        var face = new RasterFace();
        var groups = new List<List<Rasterised>>();
        foreach (var r in sizes)
        {
            var group = groups.Find(g => g.Count < 4 && g[0].Image.Width == r.Image.Width && g[0].Image.Height == r.Image.Height);
            if (group is null)
            {
                group = new List<Rasterised>(4);
                groups.Add(group);
            }

            face.Sizes.Add(new Atlas(r.Size, r.GlyphCount, r.Glyphs, r.Recs, groups.IndexOf(group), group.Count));
            group.Add(r);
        }

        var sheets = new Raylib_cs.Image[groups.Count];
        Parallel.For(0, groups.Count, s =>
        {
            var group = groups[s];
            int width = group[0].Image.Width;
            int height = group[0].Image.Height;
            int texels = width * height;

            // Raylib's allocator, as the image is freed by Raylib; cleared, so a channel no size uses stays empty.
            var sheet = (byte*)Raylib.MemAlloc((uint)(texels * 4));
            System.Runtime.InteropServices.NativeMemory.Clear(sheet, (nuint)(texels * 4));
            for (int c = 0; c < group.Count; c++)
            {
                var source = group[c].Image;
                if (source.Format != PixelFormat.UncompressedGrayAlpha)
                {
                    Raylib.ImageFormat(ref source, PixelFormat.UncompressedGrayAlpha);
                    group[c].Image = source;
                }

                // Grey and alpha: the coverage is every second byte.
                var alpha = (byte*)source.Data + 1;
                var into = sheet + c;
                for (int t = 0; t < texels; t++)
                {
                    into[t * 4] = alpha[t * 2];
                }

                Raylib.UnloadImage(source);
            }

            sheets[s] = new Raylib_cs.Image { Data = sheet, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        });

        face.Sheets.AddRange(sheets);
        return face;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Discard()
    {
        foreach (var s in Sizes)
        {
            Raylib.UnloadFontData(s.Glyphs, s.GlyphCount);
            Raylib.MemFree(s.Recs);
        }

        foreach (var sheet in Sheets)
        {
            Raylib.UnloadImage(sheet);
        }

        Sizes.Clear();
        Sheets.Clear();
    }
}

/// <summary>The regular and bold faces, found on the system through fontconfig.</summary>
internal sealed class FontSet : IDisposable
{
    internal static readonly int[] AtlasSizes = [16, 20, 25, 32, 40, 50, 64, 80, 100];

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

    internal static int[] Codepoints()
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
