using Overtake.Desktop.Window;
using Raylib_cs;

namespace Overtake.Desktop.Tests;

/// <summary>
/// The glyph atlases of the sizes text is drawn at share textures, one size in each channel. Every size must find its
/// own coverage in its own channel, texel for texel as it was rasterised (a glyph then filters exactly as before), and
/// a texture holds only sizes of its own width and height.
/// </summary>
public sealed unsafe class FontSheetTests
{
    [SkippableFact]
    public void Each_size_keeps_its_coverage_texel_for_texel_in_a_channel_of_its_own()
    {
        string? path = FontSet.FindSystemFont("sans-serif:bold");
        Skip.If(path is null, "no system font to rasterise");
        int[] sizes = FontSet.AtlasSizes;
        int[] codepoints = FontSet.Codepoints();
        var face = RasterFace.Load(path, sizes, codepoints);
        Assert.NotNull(face);
        try
        {
            Assert.Equal(sizes.Length, face.Sizes.Count);
            Assert.True(face.Sheets.Count < sizes.Length, $"{face.Sheets.Count} textures for {sizes.Length} sizes: none shared");
            var used = new HashSet<(int Sheet, int Channel)>();
            for (int i = 0; i < sizes.Length; i++)
            {
                var atlas = face.Sizes[i];
                Assert.Equal(sizes[i], atlas.Size);
                Assert.InRange(atlas.Channel, 0, 3);
                Assert.True(used.Add((atlas.Sheet, atlas.Channel)), $"size {atlas.Size} shares channel {atlas.Channel} of texture {atlas.Sheet}");
                var sheet = face.Sheets[atlas.Sheet];
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, sheet.Format);

                // The same size rasterised alone, as Raylib gives it: grey and alpha, the coverage in the alpha.
                var alone = RasteriseAlone(path!, atlas.Size, codepoints, out var recs, out var glyphs);
                try
                {
                    Assert.Equal((alone.Width, alone.Height), (sheet.Width, sheet.Height));
                    for (int g = 0; g < codepoints.Length; g++)
                    {
                        Assert.Equal(recs[g], atlas.Recs[g]);
                    }

                    var expected = (byte*)alone.Data;
                    var actual = (byte*)sheet.Data;
                    int texels = alone.Width * alone.Height;
                    int wrong = 0;
                    for (int t = 0; t < texels; t++)
                    {
                        wrong += actual[(t * 4) + atlas.Channel] != expected[(t * 2) + 1] ? 1 : 0;
                    }

                    Assert.True(wrong == 0, $"size {atlas.Size}: {wrong} of {texels} texels differ in channel {atlas.Channel}");
                }
                finally
                {
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                    Raylib.MemFree(recs);
                    Raylib.UnloadImage(alone);
                }
            }

            // A channel no size uses is empty, so nothing can show through it.
            for (int s = 0; s < face.Sheets.Count; s++)
            {
                var sheet = face.Sheets[s];
                var data = (byte*)sheet.Data;
                for (int c = 0; c < 4; c++)
                {
                    if (used.Contains((s, c)))
                    {
                        continue;
                    }

                    int inked = 0;
                    for (int t = 0; t < sheet.Width * sheet.Height; t++)
                    {
                        inked += data[(t * 4) + c] != 0 ? 1 : 0;
                    }

                    Assert.Equal(0, inked);
                }
            }
        }
        finally
        {
            face.Discard();
        }
    }

    private static Raylib_cs.Image RasteriseAlone(string path, int size, int[] codepoints, out Rectangle* recs, out GlyphInfo* glyphs)
    {
        byte[] data = File.ReadAllBytes(path);
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
            Rectangle* r = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &r, codepoints.Length, size, RasterFace.Padding, 0);
            recs = r;
            return image;
        }
    }
}
