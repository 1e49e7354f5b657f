using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// The interface's untextured shapes (plates, bars, slider parts, the focus ring) through a program that takes each
/// triangle's one colour as it is, with blending off for the opaque ones. Raylib draws shapes through its textured
/// program from a white texel, interpolating the colour, and a software rasterizer pays for that read, for the
/// interpolation and for reading back the pixel under an opaque plate; none of it gives anything here (white times the
/// colour is the colour, each shape has one colour at every corner, an opaque colour replaces what is under it), so
/// the picture is the same to the bit at well under half the cost per plate pixel.
/// </summary>
internal sealed class FlatShapes : IDisposable
{
    private readonly Shader _shader;
    private bool _active;
    private bool _opaque;

    /// <param name="warmUp">Draw through both states once in a frame of its own, so the driver builds them now; false leaves that to <see cref="WarmUp"/>.</param>
    public FlatShapes(bool warmUp)
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.FlatColorVertex, Shaders.FlatColorFragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        if (warmUp)
        {
            Raylib.BeginDrawing();
            WarmUp();
            FrameClear.Clear(RlColor.Black);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Draws a small shape blended and one opaque, inside a frame and before its clear.</summary>
    public void WarmUp()
    {
        var seeThrough = new RlColor(0, 0, 0, 128);
        Use(seeThrough);
        Raylib.DrawRectangle(0, 0, 8, 8, seeThrough);
        Use(RlColor.Black);
        Raylib.DrawRectangle(0, 0, 8, 8, RlColor.Black);
        Leave();
    }

    /// <summary>Switches to the flat program, blended or not as <paramref name="color"/> needs, before a shape in that colour.</summary>
    public void Use(RlColor color)
    {
        if (!_active)
        {
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }

        bool opaque = color.A == 255;
        if (opaque != _opaque)
        {
            // Blending is state, not part of the batch: what is queued is drawn under the state it was queued for.
            Rlgl.DrawRenderBatchActive();
            if (opaque)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                Rlgl.EnableColorBlend();
            }

            _opaque = opaque;
        }
    }

    /// <summary>Back to Raylib's program with blending on, before anything textured.</summary>
    public void Leave()
    {
        if (!_active)
        {
            return;
        }

        if (_opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            _opaque = false;
        }

        Raylib.EndShaderMode();
        _active = false;
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
