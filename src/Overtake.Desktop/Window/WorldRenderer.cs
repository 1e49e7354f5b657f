using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Raylib_cs;
using EngineColor = Overtake.Engine.Core.Color;
using EngineMesh = Overtake.Engine.Rendering.Mesh;

namespace Overtake.Desktop.Window;

/// <summary>
/// Draws the host's 3D state: the visible meshes (one instanced draw per mesh and material, from one instance
/// buffer filled once a frame), the sky behind them, then particles and skid-mark trails.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MatrixBytes = 64;

    // A material this clear is not drawn at all (the light pools by day).
    private const float ClearAlpha = 0.004f;

    // The light that catches vehicles' edges after dark: moonlit sky.
    private static readonly Vector3 RimLight = new(0.5f, 0.56f, 0.72f);

    // How much larger than its size a particle's quad is drawn, for the soft dot's fade.
    private const float ParticleSpriteScale = 1.4f;

    private readonly GameHost _host;
    private readonly MeshCache _meshes = new();
    private readonly DrawList _list = new();
    private readonly LookBlend _look = new();
    private readonly SkyPainter _sky;
    private readonly Shader _meshShader;
    private readonly MeshLocations _mesh;
    private readonly int _instanceLocation;
    private readonly Action<EngineMesh> _upload;
    private readonly Texture2D _particleSprite;
    private Matrix4x4[] _staging = new Matrix4x4[256];
    private int[] _batchStart = new int[64];
    private FloorArea[] _floorScratch = new FloorArea[32];
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private int _frame;

    // Set by Clear: this frame's depth starts just in front of the sky's, and the sky goes first.
    private bool _skyFirst;

    /// <param name="warmUp">Run every drawing path now, in frames of its own; false leaves that to <see cref="WarmUp"/>.</param>
    public WorldRenderer(GameHost host, bool warmUp = true)
    {
        _host = host;
        _meshShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.VertexColorFragment);
        if (!Raylib.IsShaderValid(_meshShader) || _meshShader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        _sky = new SkyPainter();
        _particleSprite = MakeParticleSprite();
        _instanceLocation = Raylib.GetShaderLocationAttrib(_meshShader, "instanceTransform");
        _mesh = new MeshLocations(_meshShader);
        _upload = mesh => _meshes.Get(mesh, _frame);
        EnsureInstanceCapacity(_staging.Length);
        if (warmUp)
        {
            Prewarm(present: true);
        }
    }

    /// <summary>Runs every drawing path once inside the frame being drawn, before its clear wipes them.</summary>
    public void WarmUp() => Prewarm(present: false);

    /// <summary>Mesh draw calls of the last frame (one per batch and mesh piece).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame, after culling.</summary>
    public int RenderersDrawn => _list.RenderersDrawn;

    public int RenderersCulled => _list.RenderersCulled;

    /// <summary>The culled draw list of the last frame.</summary>
    internal DrawList List => _list;

    /// <summary>
    /// The colour behind everything: the sky's colour below the horizon, where the sky grid stops; at graphics Low,
    /// whose sky is one colour, its horizon's.
    /// </summary>
    public EngineColor ClearColor => FlatSky ? _look.Sky.Horizon : _look.Sky.Bottom;

    // Graphics Low goes without the sky's gradient: on a software rasterizer it shades a third of a frame's pixels.
    private bool FlatSky => _host.Render.Quality == QualityLevel.Low;

    /// <summary>
    /// Starts the frame: clears it to <see cref="ClearColor"/>. Where the sky's gradient is drawn, it goes first,
    /// with no depth test (a software rasterizer then reads no depth for any sky pixel), and the world over it; the
    /// depth starts just in front of the sky's, so what lies behind the sky stays hidden as when the sky came after.
    /// </summary>
    public void Clear()
    {
        _skyFirst = !FlatSky && FrameClear.ClearsDepthTo;
        FrameClear.Clear(WorldToRaylib.Color(ClearColor), _skyFirst ? SkyCover.DepthInFrontOfSky : 1.0);
    }

    /// <summary>
    /// The sky and the world seen by the main camera; the sky alone, level, where there is none. Rows from
    /// <paramref name="coveredFromRow"/> down are left out: the interface covers them with opaque plates.
    /// </summary>
    public void Draw(int width, int height, int coveredFromRow)
    {
        if (coveredFromRow <= 0)
        {
            // The interface covers the whole frame (the preloader, full-screen panels): nothing of the world would
            // show. The look still follows the scene, so a change made meanwhile blends from when it was made.
            MeshDrawCalls = 0;
            _frame = _host.Time.FrameCount;
            FindLight(_host.Render, out var lightColor, out var lightDirection);
            _look.Update(_host.Render, lightColor, lightDirection, _host.Time.RealTime, _host.Scenes.LoadCount);
            return;
        }

        Rlgl.DrawRenderBatchActive();
        bool scissored = coveredFromRow < height;
        if (scissored)
        {
            // OpenGL counts scissor rows from the bottom of the frame.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, height - coveredFromRow, width, coveredFromRow);
        }

        DrawVisible(width, height, coveredFromRow);
        Rlgl.DrawRenderBatchActive();
        if (scissored)
        {
            Rlgl.DisableScissorTest();
        }
    }

    private void DrawVisible(int width, int height, int coveredFromRow)
    {
        MeshDrawCalls = 0;
        _frame = _host.Time.FrameCount;
        var render = _host.Render;
        FindLight(render, out var lightColor, out var lightDirection);
        _look.Update(render, lightColor, lightDirection, _host.Time.RealTime, _host.Scenes.LoadCount);
        float aspect = width / (float)Math.Max(1, height);
        if (CameraView.Of(render) is not { } view)
        {
            // Tilted up by half the view, so the horizon sits on the bottom edge: sky only.
            var level = MathUtil.Euler(-30f, 0f, 0f);
            _sky.Draw(_look.Sky, _look.Stars, Vector3.Transform(Vector3.UnitZ, level), Vector3.Transform(Vector3.UnitY, level), Vector3.UnitX, 60f, aspect, width, height, gradient: !FlatSky);
            return;
        }

        _list.Gather(render, view.Volume(aspect), _frame, _upload);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(WorldToRaylib.Camera(view.Position, view.Rotation, view.FieldOfView));
        Rlgl.DrawRenderBatchActive();
        SetFrameUniforms(view.Position);
        FillInstanceBuffer();
        int skyRows = SkyHiddenFromRow(view, aspect, width, height, Math.Min(coveredFromRow, height));
        if (_skyFirst)
        {
            Rlgl.DisableDepthTest();
            DrawSky(skyRows, width, height, coveredFromRow, view, aspect);
            Rlgl.EnableDepthTest();
        }

        Rlgl.DisableColorBlend();
        DrawBatches(translucent: false);
        Rlgl.EnableColorBlend();
        if (!_skyFirst)
        {
            // On the far plane, after the opaque world: the depth test keeps the world in front of it.
            DrawSky(skyRows, width, height, coveredFromRow, view, aspect);
        }

        DrawBatches(translucent: true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (render.Quality != QualityLevel.Low)
        {
            // Skid marks and particles are the first things a slow machine goes without.
            DrawTrails(render);
            DrawParticles(render, view.Right, view.Up);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (_frame % DrawList.SweepEveryFrames == 0)
        {
            _meshes.Sweep(_frame);
        }
    }

    /// <summary>The first row from which the solid floors drawn this frame hide the sky, down to the covered rows.</summary>
    private int SkyHiddenFromRow(in CameraView view, float aspect, int width, int height, int bottomRow)
    {
        var floors = _list.Floors;
        if (floors.Length == 0)
        {
            return bottomRow;
        }

        if (_floorScratch.Length < floors.Length)
        {
            _floorScratch = new FloorArea[Math.Max(floors.Length, _floorScratch.Length * 2)];
        }

        int n = 0;
        for (int i = 0; i < floors.Length; i++)
        {
            // Only an opaque floor hides anything; a fading one (a look blending in) does not count.
            var floor = floors[i];
            if (_look.Shown(floor.Material).A >= 0.999f && !_meshes.Get(floor.Mesh, _frame).Translucent)
            {
                _floorScratch[n++] = floor.Area;
            }
        }

        return SkyCover.CoveredFromRow(_floorScratch.AsSpan(0, n), view, aspect, width, height, bottomRow);
    }

    private void DrawSky(int skyRows, int width, int height, int coveredFromRow, in CameraView view, float aspect)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawSkyAbove(skyRows, width, height, coveredFromRow, view, aspect);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The sky, drawn only above <paramref name="skyRows"/> (a scissor: the rasterizer then skips the rows below
    /// altogether), then the frame's scissor as it was: the rows from <paramref name="coveredFromRow"/> down, or none.
    /// </summary>
    private void DrawSkyAbove(int skyRows, int width, int height, int coveredFromRow, in CameraView view, float aspect)
    {
        if (skyRows <= 0)
        {
            return;
        }

        bool clipped = skyRows < Math.Min(coveredFromRow, height);
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, height - skyRows, width, skyRows);
        }

        _sky.Draw(_look.Sky, _look.Stars, view.Forward, view.Up, view.Right, view.FieldOfView, aspect, width, height, gradient: !FlatSky);
        if (!clipped)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (coveredFromRow < height)
        {
            Rlgl.Scissor(0, height - coveredFromRow, width, coveredFromRow);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Runs every drawing path once while the game loads (meshes, the sky with sun and stars, blended quads), so
    /// the driver builds its programs now and not in the first frames of a run. The picture is cleared after;
    /// <paramref name="present"/> draws each pass in a frame of its own, else into the frame being drawn.
    /// </summary>
    private void Prewarm(bool present)
    {
        var look = new SkyMaterial("warm-up", EngineColor.White, EngineColor.White, EngineColor.White)
        {
            SunDirection = Vector3.UnitZ,
            Stars = true,
        };
        var cube = new EngineMesh(
            "warm-up",
            [new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [EngineColor.White, EngineColor.White, new EngineColor(1f, 1f, 1f, 0.5f)],
            [0, 1, 2]);
        var uploaded = _meshes.Get(cube, 0);
        var camera = WorldToRaylib.Camera(Vector3.Zero, Quaternion.Identity, 60f);
        for (int pass = 0; pass < 2; pass++)
        {
            if (present)
            {
                Raylib.BeginDrawing();
            }

            FrameClear.Clear(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(camera);
            Rlgl.DrawRenderBatchActive();
            SetFrameUniforms(Vector3.Zero);
            _staging[0] = Matrix4x4.Identity;
            fixed (Matrix4x4* p = _staging)
            {
                Rlgl.UpdateVertexBuffer(_instanceBuffer, p, MatrixBytes, 0);
            }

            BeginMeshPass();
            Rlgl.DisableColorBlend();
            DrawMesh(uploaded, new Vector4(1, 1, 1, 1), 0, 1f, 0, 1);
            Rlgl.EnableColorBlend();
            DrawMesh(uploaded, new Vector4(1, 1, 1, 0.5f), 2, 0f, 0, 1);
            EndMeshPass();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();

            // The sky both ways it is drawn: first without the depth test, and after the world with it.
            Rlgl.DisableDepthTest();
            _sky.Draw(look, 1f, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 60f, 16f / 9f, 1280, 720);
            Rlgl.EnableDepthTest();
            _sky.Draw(look, 1f, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 60f, 16f / 9f, 1280, 720);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 128);
            Vertex(new Vector3(0, 0, 2));
            Vertex(new Vector3(0.1f, 0, 2));
            Vertex(new Vector3(0.1f, 0.1f, 2));
            Vertex(new Vector3(0, 0.1f, 2));
            Rlgl.End();
            Rlgl.SetTexture(_particleSprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 128);
            SpriteVertex(new Vector3(0, 0, 2), 0f, 1f);
            SpriteVertex(new Vector3(0.1f, 0, 2), 1f, 1f);
            SpriteVertex(new Vector3(0.1f, 0.1f, 2), 1f, 0f);
            SpriteVertex(new Vector3(0, 0.1f, 2), 0f, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            FrameClear.Clear(Raylib_cs.Color.Black);
            if (present)
            {
                Raylib.EndDrawing();
            }
        }
    }

    private void EnsureInstanceCapacity(int instances)
    {
        if (instances <= _instanceCapacity)
        {
            return;
        }

        int capacity = Math.Max(instances, _instanceCapacity * 2);
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }

        _instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * MatrixBytes, true);
        _instanceCapacity = capacity;
    }

    /// <summary>Every batch's matrices, one after another, into the one instance buffer: a single upload a frame.</summary>
    private void FillInstanceBuffer()
    {
        var batches = _list.Batches;

        // Sized by the renderers there are, shown or not, so it grows while a scene loads and not as it plays.
        int total = Math.Max(_list.InstanceCount, _host.Render.Renderers.Count);
        if (_staging.Length < total)
        {
            _staging = new Matrix4x4[Math.Max(total, _staging.Length * 2)];
        }

        if (_batchStart.Length < batches.Count)
        {
            _batchStart = new int[Math.Max(batches.Count, _batchStart.Length * 2)];
        }

        int at = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            _batchStart[i] = at;
            var transforms = batch.Transforms;
            for (int k = 0; k < batch.Count; k++)
            {
                // Raylib's matrices are read by columns: the buffer holds them as the shader's attributes expect.
                _staging[at++] = Matrix4x4.Transpose(transforms[k]);
            }
        }

        EnsureInstanceCapacity(total);
        if (at == 0)
        {
            return;
        }

        fixed (Matrix4x4* p = _staging)
        {
            Rlgl.UpdateVertexBuffer(_instanceBuffer, p, at * MatrixBytes, 0);
        }
    }

    /// <summary>The first live directional light (the sun or moon), colour times intensity; none is black.</summary>
    private static void FindLight(RenderState render, out EngineColor color, out Vector3 direction)
    {
        direction = -Vector3.UnitY;
        color = EngineColor.Black;
        var lights = render.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Enabled && light.IsAlive && light.SceneObject.ActiveInHierarchy)
            {
                direction = Vector3.Normalize(WorldToRaylib.Direction(light.Transform.Forward));
                var c = light.Color;
                color = new EngineColor(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity);
                return;
            }
        }
    }

    private void SetFrameUniforms(Vector3 cameraPosition)
    {
        var s = _meshShader;
        var look = _look;
        var ambient = Rgb(look.Ambient);
        Raylib.SetShaderValue(s, _mesh.LightDirection, look.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.LightColor, Rgb(look.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.CameraPosition, WorldToRaylib.Point(cameraPosition), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.FogColor, Rgb(look.FogColor), ShaderUniformDataType.Vec3);
        var fog = new Vector3(look.FogStart, Math.Max(look.FogEnd, look.FogStart + 0.001f), _host.Render.FogEnabled ? 1f : 0f);
        Raylib.SetShaderValue(s, _mesh.FogParams, fog, ShaderUniformDataType.Vec3);

        // The darker the ambient, the more the rims show: nothing by day or at sunset, full at night.
        float brightness = (0.3f * ambient.X) + (0.55f * ambient.Y) + (0.15f * ambient.Z);
        float dark = Math.Clamp((0.4f - brightness) / 0.2f, 0f, 1f);
        Raylib.SetShaderValue(s, _mesh.RimColor, RimLight * dark, ShaderUniformDataType.Vec3);
    }

    private void DrawBatches(bool translucent)
    {
        BeginMeshPass();
        if (translucent)
        {
            // Blended: in the draw list's order, whatever they are.
            DrawBatches(translucent: true, floors: null);
        }
        else
        {
            // The solid floors last: most of what they hide stands on them (cars, rails, posts, the bases of
            // trees and buildings), and a fragment the depth test turns away costs a software rasterizer a
            // fraction of one it writes. Only where a floor and another mesh meet at the very same depth does the
            // order show, and then the floor's colour is the one kept.
            DrawBatches(translucent: false, floors: false);
            DrawBatches(translucent: false, floors: true);
        }

        EndMeshPass();
    }

    /// <summary>One pass's batches, in the draw list's order: only floors, only the rest, or (null) all.</summary>
    private void DrawBatches(bool translucent, bool? floors)
    {
        var batches = _list.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || (floors is { } f && (batch.Mesh.Floor is not null) != f))
            {
                continue;
            }

            var uploaded = _meshes.Get(batch.Mesh, _frame);
            var material = batch.Material;
            var color = _look.Shown(material);
            bool isTranslucent = uploaded.Translucent || color.A < 0.999f;
            if (isTranslucent != translucent || color.A < ClearAlpha)
            {
                continue;
            }

            int mode = !material.Unlit ? 0 : isTranslucent ? 2 : 1;
            DrawMesh(uploaded, new Vector4(color.R, color.G, color.B, color.A), mode, material.Rim, _batchStart[i], batch.Count);
        }
    }

    private void BeginMeshPass()
    {
        Rlgl.EnableShader(_meshShader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mesh.Mvp, mvp);
    }

    private static void EndMeshPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    /// <summary>One mesh, <paramref name="count"/> instances from the instance buffer starting at <paramref name="first"/>.</summary>
    private void DrawMesh(MeshCache.Uploaded uploaded, Vector4 color, int unlit, float rim, int first, int count)
    {
        Rlgl.SetUniform(_mesh.MaterialColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_mesh.Unlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_mesh.Rim, &rim, (int)ShaderUniformDataType.Float, 1);
        foreach (var piece in uploaded.Pieces)
        {
            if (!Rlgl.EnableVertexArray(piece.VaoId))
            {
                continue;
            }

            Rlgl.EnableVertexBuffer(_instanceBuffer);
            for (uint c = 0; c < 4; c++)
            {
                uint location = (uint)_instanceLocation + c;
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, MatrixBytes, (first * MatrixBytes) + (int)(c * 16));
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }

            Rlgl.DrawVertexArrayElementsInstanced(0, piece.TriangleCount * 3, null, count);
            MeshDrawCalls++;
        }
    }

    private void DrawParticles(RenderState render, Vector3 cameraRight, Vector3 cameraUp)
    {
        var right = WorldToRaylib.Direction(cameraRight);
        var up = WorldToRaylib.Direction(cameraUp);
        var systems = render.Particles;
        var view = _list.View;
        Rlgl.SetTexture(_particleSprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!system.IsAlive || !system.SceneObject.ActiveInHierarchy || system.AliveCount == 0)
            {
                continue;
            }

            // The dot fades to nothing before the quad's edge: drawn a little larger, it keeps the particle's size.
            float half = system.StartSize * 0.5f * ParticleSpriteScale;
            var dx = right * half;
            var dy = up * half;
            for (int i = 0; i < system.AliveCount; i++)
            {
                var p = WorldToRaylib.Point(system.ParticlePosition(i));
                if (!view.MayContain(system.ParticlePosition(i), half))
                {
                    continue;
                }

                var c = WorldToRaylib.Color(EngineColor.Lerp(system.StartColor, system.EndColor, system.ParticleAge(i)));
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                SpriteVertex(p - dx - dy, 0f, 1f);
                SpriteVertex(p + dx - dy, 1f, 1f);
                SpriteVertex(p + dx + dy, 1f, 0f);
                SpriteVertex(p - dx + dy, 0f, 0f);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A soft round dot: particles are drawn with it so they fade out round, not end in a square.</summary>
    private static Texture2D MakeParticleSprite()
    {
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static void SpriteVertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawTrails(RenderState render)
    {
        double now = _host.Time.ScaledTime;
        var trails = render.Trails;
        Rlgl.Begin(DrawMode.Quads);
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (!trail.IsAlive || !trail.SceneObject.ActiveInHierarchy || trail.PointCount < 2)
            {
                continue;
            }

            float life = Math.Max(trail.Lifetime, 1e-3f);
            float half = trail.Width * 0.5f;
            var color = trail.Color;
            for (int i = 0; i + 1 < trail.PointCount; i++)
            {
                var a = trail.Point(i);
                var b = trail.Point(i + 1);
                var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
                if (along.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                // Flat on the ground: the side is horizontal, a hair above the road so it never flickers into it.
                var side = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * half;
                var lift = new Vector3(0f, 0.02f, 0f);
                var ca = WorldToRaylib.Color(color.WithAlpha(color.A * Fade(now - trail.PointTime(i), life)));
                var cb = WorldToRaylib.Color(color.WithAlpha(color.A * Fade(now - trail.PointTime(i + 1), life)));
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
                Vertex(WorldToRaylib.Point(a - side + lift));
                Vertex(WorldToRaylib.Point(a + side + lift));
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Vertex(WorldToRaylib.Point(b + side + lift));
                Vertex(WorldToRaylib.Point(b - side + lift));
            }
        }

        Rlgl.End();
    }

    private static float Fade(double age, float life) => (float)Math.Clamp(1.0 - age / life, 0.0, 1.0);

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _meshes.Dispose();
        _sky.Dispose();
        Raylib.UnloadTexture(_particleSprite);
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceBuffer = 0;
        }

        Raylib.UnloadShader(_meshShader);
    }

    private readonly struct MeshLocations(Shader s)
    {
        public int Mvp { get; } = Raylib.GetShaderLocation(s, "mvp");

        public int MaterialColor { get; } = Raylib.GetShaderLocation(s, "materialColor");

        public int LightDirection { get; } = Raylib.GetShaderLocation(s, "lightDirection");

        public int LightColor { get; } = Raylib.GetShaderLocation(s, "lightColor");

        public int Ambient { get; } = Raylib.GetShaderLocation(s, "ambientColor");

        public int CameraPosition { get; } = Raylib.GetShaderLocation(s, "cameraPosition");

        public int FogColor { get; } = Raylib.GetShaderLocation(s, "fogColor");

        public int FogParams { get; } = Raylib.GetShaderLocation(s, "fogParams");

        public int Unlit { get; } = Raylib.GetShaderLocation(s, "unlit");

        public int Rim { get; } = Raylib.GetShaderLocation(s, "rim");

        public int RimColor { get; } = Raylib.GetShaderLocation(s, "rimColor");
    }
}
