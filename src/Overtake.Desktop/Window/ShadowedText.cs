using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// Draws a text block with its drop shadow in one pass: one quad a glyph, widened by the shadow's offset, through
/// <see cref="Shaders.ShadowedTextFragment"/>. A software rasterizer pays for every quad and every blended pixel, and
/// the shadow pass doubled both. Blocks whose atlas keeps too little empty space round its glyphs for the shadow's
/// reach are left to the caller's two passes.
/// </summary>
internal sealed unsafe class ShadowedText : IDisposable
{
    private readonly Shader _shader;
    private readonly int _offsetLocation;
    private readonly int _opacityLocation;

    /// <param name="warmUpAtlas">Drawn from once in a frame of its own, so the driver builds the program now; null leaves that to <see cref="WarmUp"/>.</param>
    public ShadowedText(Texture2D? warmUpAtlas)
    {
        _shader = Raylib.LoadShaderFromMemory(null, Shaders.ShadowedTextFragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        _offsetLocation = Raylib.GetShaderLocation(_shader, "shadowOffset");
        _opacityLocation = Raylib.GetShaderLocation(_shader, "shadowOpacity");

        // Drawn once while the window opens, so the driver builds this program now and not in the first frame of text.
        if (warmUpAtlas is { } atlas)
        {
            Raylib.BeginDrawing();
            WarmUp(atlas);
            FrameClear.Clear(RlColor.Black);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Draws a corner of <paramref name="atlas"/> through the program, inside a frame and before its clear.</summary>
    public void WarmUp(Texture2D atlas)
    {
        Begin(0.5f);
        Raylib.DrawTexturePro(atlas, new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0f, RlColor.White);
        End();
    }

    /// <summary>
    /// Draws <paramref name="block"/> as <see cref="UiRenderer.DrawBlock"/> would, over a black shadow
    /// <paramref name="offset"/> pixels down and right at <paramref name="opacity"/> of the text's alpha; false,
    /// drawing nothing, when a glyph's shadow would reach into its atlas neighbour.
    /// </summary>
    public bool TryDraw(TextBlock block, float left, float top, float width, float h, RlColor color, float offset, float opacity)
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

        Begin(opacity);
        var shift = new Vector2(-1f, -1f);
        top = MathF.Round(top);
        for (int li = 0; li < block.LineCount; li++)
        {
            ref readonly var line = ref block.Lines[li];
            float x = MathF.Round(left + (width - line.Width) * h);
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                ref readonly var g = ref glyphs[i];
                var texture = face.Atlas(g.Atlas).Texture;
                // To 1/64 of a texel: glyphs of one size then share one shift exactly (worked out glyph by glyph, the
                // last bit differs), so the batch is cut once per size and not at every few glyphs.
                float texels = MathF.Round(offset * TexelsPerPixel(g) * 64f) / 64f;
                var glyphShift = new Vector2(texels / texture.Width, texels / texture.Height);
                if (glyphShift != shift)
                {
                    // A uniform holds for the whole batch: what is queued is drawn with the offset it was queued for.
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SetShaderValue(_shader, _offsetLocation, glyphShift, ShaderUniformDataType.Vec2);
                    shift = glyphShift;
                }

                var source = new Rectangle(g.Source.X, g.Source.Y, g.Source.Width + texels, g.Source.Height + texels);
                var dest = new Rectangle(x + g.X, top + g.Y, g.Width + offset, g.Height + offset);
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
            }
        }

        End();
        return true;
    }

    private static float TexelsPerPixel(in PlacedGlyph g) => g.Source.Width / Math.Max(g.Width, 1e-3f);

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

    public void Dispose() => Raylib.UnloadShader(_shader);
}
