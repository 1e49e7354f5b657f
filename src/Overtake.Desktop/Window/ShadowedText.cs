using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// Draws a text block with its drop shadow in one pass: one quad a glyph, widened by the shadow's offset, through
/// <see cref="Shaders.ShadowedTextFragment"/>, which reads the glyph and its shadow with one read from the atlas's
/// shadow companion (made once per atlas and offset, <see cref="Shaders.ShadowAtlasFragment"/>, and kept). A software
/// rasterizer pays for every quad, every read and every blended pixel, and the shadow pass doubled them all. Blocks
/// whose atlas keeps too little empty space round its glyphs for the shadow's reach are left to the caller's two
/// passes.
/// </summary>
internal sealed unsafe class ShadowedText : IDisposable
{
    // Companions kept: the sizes and offsets one screen uses, with room for a resize; the least used one goes.
    private const int Companions = 24;

    private readonly Shader _shader;
    private readonly Shader _bakeShader;
    private readonly int _opacityLocation;
    private readonly int _offsetLocation;
    private readonly Companion[] _companions = new Companion[Companions];
    private int _count;

    public ShadowedText(Texture2D warmUpAtlas)
    {
        _shader = Raylib.LoadShaderFromMemory(null, Shaders.ShadowedTextFragment);
        _bakeShader = Raylib.LoadShaderFromMemory(null, Shaders.ShadowAtlasFragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault()
            || !Raylib.IsShaderValid(_bakeShader) || _bakeShader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        _opacityLocation = Raylib.GetShaderLocation(_shader, "shadowOpacity");
        _offsetLocation = Raylib.GetShaderLocation(_bakeShader, "shadowOffset");

        // Both programs run once while the window opens, so the driver builds them now and not in the first frame
        // of text.
        Raylib.BeginDrawing();
        var companion = Find(warmUpAtlas, 64, 0) ?? Bake(warmUpAtlas, 64, 0);
        Begin(0.5f);
        Raylib.DrawTexturePro(companion, new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0f, RlColor.White);
        End();
        FrameClear.Clear(RlColor.Black);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Whether <paramref name="block"/> can be drawn in one pass with a shadow <paramref name="offset"/> pixels away:
    /// false when a glyph's shadow would reach into its atlas neighbour.
    /// </summary>
    public static bool Fits(TextBlock block, float offset)
    {
        var face = block.Face;
        var glyphs = block.Glyphs;
        for (int li = 0; li < block.LineCount; li++)
        {
            ref readonly var line = ref block.Lines[li];
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                ref readonly var g = ref glyphs[i];

                // Each read reaches past the glyph by the quad's margin, the offset and a texel of filtering; the
                // empty space between two glyphs is both their paddings.
                float reach = TextLayout.QuadPadding + (offset * TexelsPerPixel(g)) + 1f;
                if (reach > 2f * face.Atlas(g.Atlas).GlyphPadding)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Whether a shadow companion <paramref name="block"/> needs is still to be made (<see cref="Prepare"/>).</summary>
    public bool Lacks(TextBlock block, float offset, int frame) => Visit(block, offset, frame, bake: false);

    /// <summary>
    /// Makes the shadow companions <paramref name="block"/> lacks; true when it made one. They are drawn into pictures
    /// of their own, so call it outside any clip.
    /// </summary>
    public bool Prepare(TextBlock block, float offset, int frame) => Visit(block, offset, frame, bake: true);

    private bool Visit(TextBlock block, float offset, int frame, bool bake)
    {
        bool missing = false;
        var face = block.Face;
        var glyphs = block.Glyphs;
        for (int li = 0; li < block.LineCount; li++)
        {
            ref readonly var line = ref block.Lines[li];
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                ref readonly var g = ref glyphs[i];
                var atlas = face.Atlas(g.Atlas).Texture;
                int key = OffsetKey(g, offset);
                if (Find(atlas, key, frame) is null)
                {
                    if (!bake)
                    {
                        return true;
                    }

                    Bake(atlas, key, frame);
                    missing = true;
                }
            }
        }

        return missing;
    }

    /// <summary>
    /// Draws <paramref name="block"/> as <see cref="UiRenderer.DrawBlock"/> would, over a black shadow
    /// <paramref name="offset"/> pixels down and right at <paramref name="opacity"/> of the text's alpha. The block
    /// must fit (<see cref="Fits"/>) and be prepared (<see cref="Prepare"/>); a glyph whose companion is missing is
    /// left out.
    /// </summary>
    public void Draw(TextBlock block, float left, float top, float width, float h, RlColor color, float offset, float opacity, int frame)
    {
        var face = block.Face;
        var glyphs = block.Glyphs;
        Begin(opacity);
        top = MathF.Round(top);
        uint lastAtlas = 0;
        int lastKey = -1;
        Texture2D companion = default;
        bool found = false;
        for (int li = 0; li < block.LineCount; li++)
        {
            ref readonly var line = ref block.Lines[li];
            float x = MathF.Round(left + (width - line.Width) * h);
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                ref readonly var g = ref glyphs[i];
                var atlas = face.Atlas(g.Atlas).Texture;
                int key = OffsetKey(g, offset);
                if (atlas.Id != lastAtlas || key != lastKey)
                {
                    lastAtlas = atlas.Id;
                    lastKey = key;
                    var t = Find(atlas, key, frame);
                    found = t.HasValue;
                    companion = t.GetValueOrDefault();
                }

                if (!found)
                {
                    continue;
                }

                float texels = key / 64f;
                var source = new Rectangle(g.Source.X, g.Source.Y, g.Source.Width + texels, g.Source.Height + texels);
                var dest = new Rectangle(x + g.X, top + g.Y, g.Width + offset, g.Height + offset);
                Raylib.DrawTexturePro(companion, source, dest, Vector2.Zero, 0f, color);
            }
        }

        End();
    }

    private static float TexelsPerPixel(in PlacedGlyph g) => g.Source.Width / Math.Max(g.Width, 1e-3f);

    /// <summary>
    /// The shadow's offset in atlas texels, in 64ths: glyphs of one size then share one companion exactly (worked
    /// out glyph by glyph, the last bit differs).
    /// </summary>
    private static int OffsetKey(in PlacedGlyph g, float offset) => (int)MathF.Round(offset * TexelsPerPixel(g) * 64f);

    private Texture2D? Find(Texture2D atlas, int key, int frame)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _companions[i];
            if (c.Atlas == atlas.Id && c.Key == key)
            {
                c.LastUsed = frame;
                return c.Target.Texture;
            }
        }

        return null;
    }

    /// <summary>The atlas's companion for an offset of <paramref name="key"/>/64 texels, drawn texel for texel.</summary>
    private Texture2D Bake(Texture2D atlas, int key, int frame)
    {
        int slot = _count;
        if (_count == Companions)
        {
            slot = 0;
            for (int i = 1; i < _count; i++)
            {
                if (_companions[i].LastUsed < _companions[slot].LastUsed)
                {
                    slot = i;
                }
            }

            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadRenderTexture(_companions[slot].Target);
        }
        else
        {
            _count++;
        }

        var target = Raylib.LoadRenderTexture(atlas.Width, atlas.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _companions[slot] = new Companion(atlas.Id, key, target, frame);

        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_bakeShader);
        float texels = key / 64f;
        Raylib.SetShaderValue(_bakeShader, _offsetLocation, new Vector2(texels / atlas.Width, texels / atlas.Height), ShaderUniformDataType.Vec2);

        // Written as worked out, not blended; the source is turned over so the picture's rows run as the atlas's do.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(atlas, new Rectangle(0, 0, atlas.Width, -atlas.Height), new Rectangle(0, 0, atlas.Width, atlas.Height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        return target.Texture;
    }

    private void Begin(float opacity)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _opacityLocation, opacity, ShaderUniformDataType.Float);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private static void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        for (int i = 0; i < _count; i++)
        {
            Raylib.UnloadRenderTexture(_companions[i].Target);
        }

        _count = 0;
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_bakeShader);
    }

    private record struct Companion(uint Atlas, int Key, RenderTexture2D Target, int LastUsed);
}
