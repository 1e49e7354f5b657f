using System.Numerics;
using Overtake.Engine.Rendering;
using Raylib_cs;
using EngineColor = Overtake.Engine.Core.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// The sky behind the world: a fixed grid of screen-space vertices whose places and colours the vertex shader works
/// out, a small per-pixel quad around the sun, and stars as tiny quads from a fixed set of directions. Below the grid
/// the picture keeps the clear colour, the sky's bottom colour.
/// </summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    private const int GlFloat = 0x1406;
    // Few cells: every triangle costs a software rasterizer its set-up and binning, and the colours are smooth
    // enough to interpolate across a quarter of the screen's width and a tenth of the sky's height.
    private const int Columns = 4;
    private const int Rows = 10;
    private const int StarCount = 480;

    // The sun's sharp core and disc fade out inside this angle from its centre (radians).
    private const float SunPatchAngle = 0.2f;

    // Below this height of the view direction the sky is all its bottom colour, which the clear leaves there.
    private const float SkyFloor = -0.25f;

    private readonly Shader _gridShader;
    private readonly Shader _sunShader;
    private readonly Locations _grid;
    private readonly Locations _sun;
    private readonly uint _vao;
    private readonly uint _vertexBuffer;
    private readonly uint _indexBuffer;
    private readonly int _indexCount;
    private readonly Vector3[] _stars = new Vector3[StarCount];
    private readonly float[] _starBrightness = new float[StarCount];

    public SkyPainter()
    {
        _gridShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.VertexColorFragment);
        _sunShader = Raylib.LoadShaderFromMemory(Shaders.SunVertex, Shaders.SunFragment);
        if (!Raylib.IsShaderValid(_gridShader) || !Raylib.IsShaderValid(_sunShader))
        {
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        _grid = new Locations(_gridShader);
        _sun = new Locations(_sunShader);

        var vertices = new Vector3[(Columns + 1) * (Rows + 1)];
        for (int r = 0; r <= Rows; r++)
        {
            for (int c = 0; c <= Columns; c++)
            {
                vertices[(r * (Columns + 1)) + c] = new Vector3(c / (float)Columns, r / (float)Rows, 0f);
            }
        }

        var indices = new ushort[Columns * Rows * 6];
        int k = 0;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                ushort a = (ushort)((r * (Columns + 1)) + c);
                ushort b = (ushort)(a + 1);
                ushort d = (ushort)(a + Columns + 1);
                ushort e = (ushort)(d + 1);
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = e;
                indices[k++] = a;
                indices[k++] = e;
                indices[k++] = d;
            }
        }

        _indexCount = indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* v = vertices)
        {
            _vertexBuffer = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(Vector3), false);
        }

        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (ushort* i = indices)
        {
            _indexBuffer = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();

        // A fixed scatter over the upper sky, the same every night.
        uint seed = 0x9E3779B9u;
        for (int s = 0; s < StarCount; s++)
        {
            float u = Next(ref seed);
            float h = 0.05f + (0.95f * Next(ref seed));
            float angle = u * MathF.Tau;
            float flat = MathF.Sqrt(1f - (h * h));
            _stars[s] = new Vector3(MathF.Cos(angle) * flat, h, MathF.Sin(angle) * flat);
            _starBrightness[s] = 0.35f + (0.65f * Next(ref seed));
        }
    }

    /// <summary>
    /// Draws the sky on the far plane; inside the 3D pass the depth test leaves the world in front of it. Without
    /// <paramref name="gradient"/> only the sun and the stars are drawn, over the clear colour.
    /// </summary>
    public void Draw(SkyMaterial sky, float stars, Vector3 forward, Vector3 up, Vector3 right, float fov, float aspect, int width, int height, bool gradient = true)
    {
        Rlgl.DrawRenderBatchActive();
        float tanHalf = MathF.Tan(fov * 0.5f * (MathF.PI / 180f));
        var viewRight = right * (tanHalf * aspect);
        var viewUp = up * tanHalf;
        var sun = sky.SunDirection;
        bool hasSun = sun.LengthSquared() > 1e-8f;
        var sunUniform = hasSun ? new Vector4(Vector3.Normalize(sun), 1f) : Vector4.Zero;

        if (gradient)
        {
            Rlgl.EnableShader(_gridShader.Id);
            SetView(_grid, forward, viewRight, viewUp, sunUniform, sky.SunColor);
            SetVec3(_grid.Top, Rgb(sky.Top));
            SetVec3(_grid.Horizon, Rgb(sky.Horizon));
            SetVec3(_grid.Bottom, Rgb(sky.Bottom));
            float floor = SkyFloor;
            Rlgl.SetUniform(_grid.Floor, &floor, (int)ShaderUniformDataType.Float, 1);
            Rlgl.EnableVertexArray(_vao);

            // The sky is opaque: blending would only make the rasterizer read back every pixel it covers.
            Rlgl.DisableColorBlend();
            Rlgl.DrawVertexArrayElements(0, _indexCount, null);
            Rlgl.EnableColorBlend();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }

        if (sky.Stars && stars > 0.004f)
        {
            DrawStars(stars, forward, viewRight, viewUp, width, height);
        }

        if (hasSun)
        {
            DrawSun(sunUniform, sky.SunColor, forward, viewRight, viewUp, tanHalf, aspect);
        }
    }

    private void DrawStars(float level, Vector3 forward, Vector3 viewRight, Vector3 viewUp, int width, int height)
    {
        float rightLength = viewRight.LengthSquared();
        float upLength = viewUp.LengthSquared();
        Raylib.BeginShaderMode(_gridShader);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < _stars.Length; s++)
        {
            var d = _stars[s];
            float z = Vector3.Dot(d, forward);
            if (z <= 0.05f)
            {
                continue;
            }

            float x = Vector3.Dot(d, viewRight) / (rightLength * z);
            float y = Vector3.Dot(d, viewUp) / (upLength * z);
            if (x < -1f || x > 1f || y < -1f || y > 1f)
            {
                continue;
            }

            // Fainter towards the horizon, where the haze is.
            float b = _starBrightness[s] * Math.Clamp((d.Y - 0.05f) / 0.2f, 0f, 1f);
            byte grey = (byte)(255f * b * level);
            float size = 1f + b;
            float hx = size / width;
            float hy = size / height;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(grey, grey, grey, 255);
            Rlgl.Vertex3f(x - hx, y - hy, 1f);
            Rlgl.Vertex3f(x + hx, y - hy, 1f);
            Rlgl.Vertex3f(x + hx, y + hy, 1f);
            Rlgl.Vertex3f(x - hx, y + hy, 1f);
        }

        Rlgl.End();
        Raylib.EndShaderMode();
    }

    private void DrawSun(Vector4 sun, EngineColor color, Vector3 forward, Vector3 viewRight, Vector3 viewUp, float tanHalf, float aspect)
    {
        var d = new Vector3(sun.X, sun.Y, sun.Z);
        float z = Vector3.Dot(d, forward);
        if (z <= MathF.Cos(MathF.PI / 2f - SunPatchAngle))
        {
            return;
        }

        float x = Vector3.Dot(d, viewRight) / (viewRight.LengthSquared() * z);
        float y = Vector3.Dot(d, viewUp) / (viewUp.LengthSquared() * z);

        // Wide enough at the patch's angle, widened further as the sun nears the edge of the view (perspective).
        float spread = MathF.Tan(SunPatchAngle) / (z * z);
        float hx = spread / (tanHalf * aspect);
        float hy = spread / tanHalf;
        if (x + hx < -1f || x - hx > 1f || y + hy < -1f || y - hy > 1f)
        {
            return;
        }

        Raylib.BeginShaderMode(_sunShader);
        Rlgl.EnableShader(_sunShader.Id);
        SetView(_sun, forward, viewRight, viewUp, sun, color);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(x - hx, y - hy, 0f);
        Rlgl.Vertex3f(x + hx, y - hy, 0f);
        Rlgl.Vertex3f(x + hx, y + hy, 0f);
        Rlgl.Vertex3f(x - hx, y + hy, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    private static void SetView(in Locations l, Vector3 forward, Vector3 viewRight, Vector3 viewUp, Vector4 sun, EngineColor sunColor)
    {
        SetVec3(l.Forward, forward);
        SetVec3(l.Right, viewRight);
        SetVec3(l.Up, viewUp);
        Rlgl.SetUniform(l.SunDirection, &sun, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(l.SunColor, Rgb(sunColor));
    }

    private static void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Raylib.UnloadShader(_gridShader);
        Raylib.UnloadShader(_sunShader);
    }

    private readonly struct Locations(Shader s)
    {
        public int Forward { get; } = Raylib.GetShaderLocation(s, "viewForward");

        public int Right { get; } = Raylib.GetShaderLocation(s, "viewRight");

        public int Up { get; } = Raylib.GetShaderLocation(s, "viewUp");

        public int Top { get; } = Raylib.GetShaderLocation(s, "skyTop");

        public int Horizon { get; } = Raylib.GetShaderLocation(s, "skyHorizon");

        public int Bottom { get; } = Raylib.GetShaderLocation(s, "skyBottom");

        public int SunDirection { get; } = Raylib.GetShaderLocation(s, "sunDirection");

        public int SunColor { get; } = Raylib.GetShaderLocation(s, "sunColor");

        public int Floor { get; } = Raylib.GetShaderLocation(s, "skyFloor");
    }
}
