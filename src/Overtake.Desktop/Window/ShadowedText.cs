using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// Draws laid-out texts from the atlases' channels (<see cref="FontFace.Channel"/>): plain, or with their drop shadow
/// in one pass: one quad a glyph, widened by the shadow's offset, through <see cref="Shaders.ShadowedTextFragment"/>.
/// A software rasterizer pays for every quad and every blended pixel, and the shadow pass doubled both. Blocks whose
/// atlas keeps too little empty space round its glyphs for the shadow's reach are left to two plain passes.
/// </summary>
internal sealed unsafe class ShadowedText : IDisposable
{
    private readonly Shader _shader;
    private readonly Shader _plain;
    private readonly int _offsetLocation;
    private readonly int _opacityLocation;
    private readonly int _channelLocation;
    private readonly int _plainChannelLocation;

    // The channel each program's uniform holds now (-1: not set yet); uniforms keep their value between draws.
    private int _channel = -1;
    private int _plainChannel = -1;

    /// <param name="warmUpAtlas">Drawn from once in a frame of its own, so the driver builds the programs now; null leaves that to <see cref="WarmUp"/>.</param>
    public ShadowedText(Texture2D? warmUpAtlas)
    {
        _shader = Raylib.LoadShaderFromMemory(null, Shaders.ShadowedTextFragment);
        _plain = Raylib.LoadShaderFromMemory(null, Shaders.TextFragment);
        uint defaultId = Rlgl.GetShaderIdDefault();
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == defaultId || !Raylib.IsShaderValid(_plain) || _plain.Id == defaultId)
        {
            Dispose();
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        _offsetLocation = Raylib.GetShaderLocation(_shader, "shadowOffset");
        _opacityLocation = Raylib.GetShaderLocation(_shader, "shadowOpacity");
        _channelLocation = Raylib.GetShaderLocation(_shader, "channel");
        _plainChannelLocation = Raylib.GetShaderLocation(_plain, "channel");

        // Drawn once while the window opens, so the driver builds these programs now and not in the first frame of text.
        if (warmUpAtlas is { } atlas)
        {
            Raylib.BeginDrawing();
            WarmUp(atlas);
            FrameClear.Clear(RlColor.Black);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Draws a corner of <paramref name="atlas"/> through both programs, inside a frame and before its clear.</summary>
    public void WarmUp(Texture2D atlas)
    {
        var corner = new Rectangle(0, 0, 8, 8);
        Begin(0.5f);
        Raylib.DrawTexturePro(atlas, corner, corner, Vector2.Zero, 0f, RlColor.White);
        End();
        Raylib.BeginShaderMode(_plain);
        Raylib.DrawTexturePro(atlas, corner, corner, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws <paramref name="block"/> as <see cref="DrawPlain"/> would, over a black shadow <paramref name="offset"/>
    /// pixels down and right at <paramref name="opacity"/> of the text's alpha; false, drawing nothing, when a glyph's
    /// shadow would reach into its atlas neighbour.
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
        bool queued = false;
        top = MathF.Round(top);
        for (int li = 0; li < block.LineCount; li++)
        {
            ref readonly var line = ref block.Lines[li];
            float x = MathF.Round(left + (width - line.Width) * h);
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                ref readonly var g = ref glyphs[i];
                var texture = face.Atlas(g.Atlas).Texture;
                int channel = face.Channel(g.Atlas);
                // To 1/64 of a texel: glyphs of one size then share one shift exactly (worked out glyph by glyph, the
                // last bit differs), so the batch is cut once per size and not at every few glyphs.
                float texels = MathF.Round(offset * TexelsPerPixel(g) * 64f) / 64f;
                var glyphShift = new Vector2(texels / texture.Width, texels / texture.Height);
                if (glyphShift != shift || channel != _channel)
                {
                    // A uniform holds for the whole batch: what is queued is drawn with the values it was queued for.
                    if (queued)
                    {
                        Rlgl.DrawRenderBatchActive();
                    }

                    Raylib.SetShaderValue(_shader, _offsetLocation, glyphShift, ShaderUniformDataType.Vec2);
                    SetChannel(_shader, _channelLocation, ref _channel, channel);
                    shift = glyphShift;
                }

                var source = new Rectangle(g.Source.X, g.Source.Y, g.Source.Width + texels, g.Source.Height + texels);
                var dest = new Rectangle(x + g.X, top + g.Y, g.Width + offset, g.Height + offset);
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
                queued = true;
            }
        }

        End();
        return true;
    }

    /// <summary>
    /// A laid-out block at whole pixels, moved <paramref name="shift"/> pixels down and right after the rounding (a
    /// shadow: added before it, a tie could round the shadow two pixels away or none), blended as Raylib blends.
    /// </summary>
    public void DrawPlain(TextBlock block, float left, float top, float width, float h, RlColor color, float shift = 0f)
    {
        var face = block.Face;
        var glyphs = block.Glyphs;
        bool queued = false;
        Raylib.BeginShaderMode(_plain);
        top = MathF.Round(top) + shift;
        for (int li = 0; li < block.LineCount; li++)
        {
            ref readonly var line = ref block.Lines[li];
            float x = MathF.Round(left + (width - line.Width) * h) + shift;
            int end = line.Start + line.Count;
            for (int i = line.Start; i < end; i++)
            {
                ref readonly var g = ref glyphs[i];
                var texture = face.Atlas(g.Atlas).Texture;
                int channel = face.Channel(g.Atlas);
                if (channel != _plainChannel)
                {
                    if (queued)
                    {
                        Rlgl.DrawRenderBatchActive();
                    }

                    SetChannel(_plain, _plainChannelLocation, ref _plainChannel, channel);
                }

                var dest = new Rectangle(x + g.X, top + g.Y, g.Width, g.Height);
                Raylib.DrawTexturePro(texture, g.Source, dest, Vector2.Zero, 0f, color);
                queued = true;
            }
        }

        Raylib.EndShaderMode();
    }

    private static void SetChannel(Shader shader, int location, ref int current, int channel)
    {
        if (channel == current)
        {
            return;
        }

        var mask = new Vector4(channel == 0 ? 1f : 0f, channel == 1 ? 1f : 0f, channel == 2 ? 1f : 0f, channel == 3 ? 1f : 0f);
        Raylib.SetShaderValue(shader, location, mask, ShaderUniformDataType.Vec4);
        current = channel;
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

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_plain);
    }
}
