using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Overtake.Engine.Rendering.Camera;
using EngineColor = Overtake.Engine.Core.Color;
using EngineMaterial = Overtake.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Overtake.Desktop.Window;

/// <summary>
/// Draws the host's 3D state: the sky behind everything, then the visible meshes (one instanced draw per mesh and
/// material), then particles and skid-mark trails.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int SweepEveryFrames = 300;

    // Renderers smaller than this (bounding radius, metres) are skipped past this share of the fog's depth.
    private const float SmallPropRadius = 3.5f;
    private const float SmallPropFogFraction = 0.7f;

    private readonly GameHost _host;
    private readonly MeshCache _meshes = new();
    private readonly Dictionary<BatchKey, Batch> _batchIndex = new();
    private readonly List<Batch> _batches = new();
    private readonly Shader _meshShader;
    private readonly Shader _skyShader;
    private readonly RlMaterial _material;
    private readonly MeshLocations _mesh;
    private readonly SkyLocations _sky;
    private ViewVolume _view;

    public WorldRenderer(GameHost host)
    {
        _host = host;
        _meshShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        _skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_meshShader) || !Raylib.IsShaderValid(_skyShader) || _meshShader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new WindowUnavailableException("The graphics driver did not compile the game's OpenGL 3.3 shaders.");
        }

        unsafe
        {
            // Raylib 5.5 feeds the per-instance matrices to the attribute found at the model-matrix slot.
            _meshShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_meshShader, "instanceTransform");
        }

        _mesh = new MeshLocations(_meshShader);
        _sky = new SkyLocations(_skyShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _meshShader;
    }

    /// <summary>Mesh draw calls of the last frame (one per batch and mesh piece).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame, after culling.</summary>
    public int RenderersDrawn { get; private set; }

    public int RenderersCulled { get; private set; }

    /// <summary>The sky and the world seen by the main camera; the sky alone, level, where there is none.</summary>
    public void Draw(int width, int height)
    {
        MeshDrawCalls = 0;
        RenderersDrawn = 0;
        RenderersCulled = 0;
        var render = _host.Render;
        var camera = render.MainCamera;
        float aspect = width / (float)Math.Max(1, height);
        if (camera is null)
        {
            // Tilted up by half the view, so the horizon sits on the bottom edge: sky only.
            var level = MathUtil.Euler(-30f, 0f, 0f);
            DrawSky(render.Sky, Vector3.Transform(Vector3.UnitZ, level), Vector3.Transform(Vector3.UnitY, level), Vector3.UnitX, 60f, aspect, width, height);
            return;
        }

        var t = camera.Transform;
        var rotation = t.Rotation;
        var position = t.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);

        float near = Math.Max(0.01f, camera.NearClip);
        float far = Math.Max(near + 0.01f, camera.FarClip);
        float drawDistance = far;
        if (render.Quality == QualityLevel.Low && render.FogEnabled)
        {
            // Nothing past full fog is worth drawing on a slow machine.
            drawDistance = Math.Min(far, Math.Max(render.FogEnd, near + 0.01f));
        }

        _view = new ViewVolume(position, forward, right, up, MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad), aspect, drawDistance);
        Gather(render);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(WorldToRaylib.Camera(position, rotation, fov));
        SetFrameUniforms(render, position);
        DrawBatches(translucent: false);
        DrawSkyBehind(render.Sky, forward, up, right, fov, aspect, width, height);
        DrawBatches(translucent: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawTrails(render);
        if (render.Quality != QualityLevel.Low)
        {
            DrawParticles(render, right, up);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        int frame = _host.Time.FrameCount;
        if (frame % SweepEveryFrames == 0)
        {
            _meshes.Sweep(frame);
            SweepBatches(frame);
        }
    }

    /// <summary>The sky inside the 3D pass, after the opaque world: the depth test skips every covered pixel.</summary>
    private void DrawSkyBehind(SkyMaterial sky, Vector3 forward, Vector3 up, Vector3 right, float fov, float aspect, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawSky(sky, forward, up, right, fov, aspect, width, height);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawSky(SkyMaterial sky, Vector3 forward, Vector3 up, Vector3 right, float fov, float aspect, int width, int height)
    {
        float tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var s = _skyShader;
        Raylib.SetShaderValue(s, _sky.ScreenSize, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, _sky.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky.Right, right * (tanHalf * aspect), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky.Up, up * tanHalf, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky.Top, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky.Horizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky.Bottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        var sun = sky.SunDirection;
        var sunUniform = sun.LengthSquared() > 1e-8f ? new Vector4(Vector3.Normalize(sun), 1f) : Vector4.Zero;
        Raylib.SetShaderValue(s, _sky.SunDirection, sunUniform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _sky.SunColor, Rgb(sky.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _sky.Stars, sky.Stars ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.BeginShaderMode(s);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
    }

    private void Gather(RenderState render)
    {
        int frame = _host.Time.FrameCount;
        for (int i = 0; i < _batches.Count; i++)
        {
            _batches[i].Count = 0;
        }

        // Small things deep in the fog are nearly fog-coloured already: leave them out (their vertices cost the most).
        float smallCut = render.FogEnabled ? render.FogStart + (render.FogEnd - render.FogStart) * SmallPropFogFraction : float.MaxValue;
        float smallCutSquared = smallCut >= float.MaxValue / 2 ? float.MaxValue : smallCut * smallCut;
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible)
            {
                continue;
            }

            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorld();
            var local = mesh.LocalBounds;
            var center = Vector3.Transform(local.Center, world);
            var e = local.Extents;
            var extents = new Vector3(
                MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
                MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
                MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
            float radius = extents.Length();
            if (!_view.MayContain(center, radius) || (radius < SmallPropRadius && Vector3.DistanceSquared(center, _view.Position) > smallCutSquared))
            {
                _meshes.Touch(mesh.Id, frame);
                RenderersCulled++;
                continue;
            }

            RenderersDrawn++;
            var key = new BatchKey(mesh.Id, r.SharedMaterial!);
            if (!_batchIndex.TryGetValue(key, out var batch))
            {
                batch = new Batch(key);
                _batchIndex.Add(key, batch);
                _batches.Add(batch);
            }

            batch.Mesh = _meshes.Get(mesh, frame);
            batch.LastUsedFrame = frame;
            batch.Add(WorldToRaylib.ModelMatrix(world));
        }
    }

    private void SetFrameUniforms(RenderState render, Vector3 cameraPosition)
    {
        var s = _meshShader;
        var lightDirection = -Vector3.UnitY;
        var lightColor = Vector3.Zero;
        var lights = render.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Enabled && light.IsAlive && light.SceneObject.ActiveInHierarchy)
            {
                lightDirection = Vector3.Normalize(WorldToRaylib.Direction(light.Transform.Forward));
                lightColor = Rgb(light.Color) * light.Intensity;
                break;
            }
        }

        Raylib.SetShaderValue(s, _mesh.LightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.Ambient, Rgb(render.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.CameraPosition, WorldToRaylib.Point(cameraPosition), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _mesh.FogColor, Rgb(render.FogColor), ShaderUniformDataType.Vec3);
        var fog = new Vector3(render.FogStart, Math.Max(render.FogEnd, render.FogStart + 0.001f), render.FogEnabled ? 1f : 0f);
        Raylib.SetShaderValue(s, _mesh.FogParams, fog, ShaderUniformDataType.Vec3);
    }

    private void DrawBatches(bool translucent)
    {
        var s = _meshShader;
        for (int i = 0; i < _batches.Count; i++)
        {
            var batch = _batches[i];
            if (batch.Count == 0 || batch.Mesh is null)
            {
                continue;
            }

            var color = batch.Material.Color;
            bool isTranslucent = batch.Mesh.Translucent || color.A < 0.999f;
            if (isTranslucent != translucent)
            {
                continue;
            }

            Raylib.SetShaderValue(s, _mesh.MaterialColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, _mesh.Unlit, batch.Material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            foreach (var piece in batch.Mesh.Pieces)
            {
                Raylib.DrawMeshInstanced(piece, _material, batch.Transforms, batch.Count);
                MeshDrawCalls++;
            }
        }
    }

    private void DrawParticles(RenderState render, Vector3 cameraRight, Vector3 cameraUp)
    {
        var right = WorldToRaylib.Direction(cameraRight);
        var up = WorldToRaylib.Direction(cameraUp);
        var systems = render.Particles;
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!system.IsAlive || !system.SceneObject.ActiveInHierarchy || system.AliveCount == 0)
            {
                continue;
            }

            float half = system.StartSize * 0.5f;
            var dx = right * half;
            var dy = up * half;
            for (int i = 0; i < system.AliveCount; i++)
            {
                var p = WorldToRaylib.Point(system.ParticlePosition(i));
                if (!_view.MayContain(system.ParticlePosition(i), half))
                {
                    continue;
                }

                var c = WorldToRaylib.Color(EngineColor.Lerp(system.StartColor, system.EndColor, system.ParticleAge(i)));
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p - dx - dy);
                Vertex(p + dx - dy);
                Vertex(p + dx + dy);
                Vertex(p - dx + dy);
            }
        }

        Rlgl.End();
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

    private void SweepBatches(int frame)
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var batch = _batches[i];
            if (frame - batch.LastUsedFrame > SweepEveryFrames)
            {
                _batches.RemoveAt(i);
                _batchIndex.Remove(batch.Key);
            }
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadShader(_skyShader);

        // Takes the mesh shader with it; the default texture stays, it is Raylib's own.
        Raylib.UnloadMaterial(_material);
    }

    private readonly record struct BatchKey(int MeshId, EngineMaterial Material);

    private sealed class Batch(BatchKey key)
    {
        public BatchKey Key { get; } = key;

        public EngineMaterial Material => Key.Material;

        public MeshCache.Uploaded? Mesh { get; set; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];

        public int Count { get; set; }

        public int LastUsedFrame { get; set; }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length)
            {
                var grown = new Matrix4x4[Transforms.Length * 2];
                Array.Copy(Transforms, grown, Count);
                Transforms = grown;
            }

            Transforms[Count++] = m;
        }
    }

    private readonly struct MeshLocations(Shader s)
    {
        public int MaterialColor { get; } = Raylib.GetShaderLocation(s, "materialColor");

        public int LightDirection { get; } = Raylib.GetShaderLocation(s, "lightDirection");

        public int LightColor { get; } = Raylib.GetShaderLocation(s, "lightColor");

        public int Ambient { get; } = Raylib.GetShaderLocation(s, "ambientColor");

        public int CameraPosition { get; } = Raylib.GetShaderLocation(s, "cameraPosition");

        public int FogColor { get; } = Raylib.GetShaderLocation(s, "fogColor");

        public int FogParams { get; } = Raylib.GetShaderLocation(s, "fogParams");

        public int Unlit { get; } = Raylib.GetShaderLocation(s, "unlit");
    }

    private readonly struct SkyLocations(Shader s)
    {
        public int ScreenSize { get; } = Raylib.GetShaderLocation(s, "screenSize");

        public int Forward { get; } = Raylib.GetShaderLocation(s, "viewForward");

        public int Right { get; } = Raylib.GetShaderLocation(s, "viewRight");

        public int Up { get; } = Raylib.GetShaderLocation(s, "viewUp");

        public int Top { get; } = Raylib.GetShaderLocation(s, "skyTop");

        public int Horizon { get; } = Raylib.GetShaderLocation(s, "skyHorizon");

        public int Bottom { get; } = Raylib.GetShaderLocation(s, "skyBottom");

        public int SunDirection { get; } = Raylib.GetShaderLocation(s, "sunDirection");

        public int SunColor { get; } = Raylib.GetShaderLocation(s, "sunColor");

        public int Stars { get; } = Raylib.GetShaderLocation(s, "stars");
    }
}

/// <summary>A camera's view as planes in the world frame, for cheap sphere tests before drawing.</summary>
internal readonly struct ViewVolume
{
    public Vector3 Position => _position;

    private readonly Vector3 _position;
    private readonly Vector3 _forward;
    private readonly Vector3 _leftPlane;
    private readonly Vector3 _rightPlane;
    private readonly Vector3 _topPlane;
    private readonly Vector3 _bottomPlane;
    private readonly float _distance;

    public ViewVolume(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float tanHalfVertical, float aspect, float distance)
    {
        _position = position;
        _forward = forward;
        _distance = distance;
        float tanHalfHorizontal = tanHalfVertical * aspect;

        // Outward normals of the four side planes through the eye.
        _rightPlane = Vector3.Normalize(right - forward * tanHalfHorizontal);
        _leftPlane = Vector3.Normalize(-right - forward * tanHalfHorizontal);
        _topPlane = Vector3.Normalize(up - forward * tanHalfVertical);
        _bottomPlane = Vector3.Normalize(-up - forward * tanHalfVertical);
    }

    /// <summary>False only when the sphere is certainly outside: behind, beyond the draw distance, or off a side.</summary>
    public bool MayContain(Vector3 center, float radius)
    {
        var v = center - _position;
        float ahead = Vector3.Dot(v, _forward);
        if (ahead < -radius || v.Length() - radius > _distance)
        {
            return false;
        }

        return Vector3.Dot(v, _rightPlane) <= radius && Vector3.Dot(v, _leftPlane) <= radius
            && Vector3.Dot(v, _topPlane) <= radius && Vector3.Dot(v, _bottomPlane) <= radius;
    }
}
