using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using EngineMaterial = Overtake.Engine.Rendering.Material;
using EngineMesh = Overtake.Engine.Rendering.Mesh;

namespace Overtake.Desktop.Window;

/// <summary>
/// The meshes a camera sees this frame, grouped by mesh and material with their model matrices (Raylib's frame).
/// No graphics calls: the window draws from it, and the render bench records it headless.
/// </summary>
internal sealed class DrawList
{
    public const int SweepEveryFrames = 300;

    // Renderers smaller than this (bounding radius, metres) are skipped past this share of the fog's depth.
    private const float SmallPropRadius = 3.5f;
    private const float SmallPropFogFraction = 0.7f;

    // At the Low quality level small props go earlier still, from this share of the fog's depth; at High they stay
    // until the fog hides them.
    private const float LowQualitySmallPropFogFraction = 0.45f;
    private const float HighQualitySmallPropFogFraction = 1f;

    private readonly Dictionary<BatchKey, Batch> _batchIndex = new(256);
    private readonly List<Batch> _batches = new(256);
    private VisibleFloor[] _floors = new VisibleFloor[32];

    // The batch each renderer went to last frame, by its place in the render state's list: renderers keep their
    // mesh, material and place from frame to frame, so most frames look no batch up at all.
    private Slot[] _slots = new Slot[256];
    private int _slotsUsed;

    public IReadOnlyList<Batch> Batches => _batches;

    public ViewVolume View { get; private set; }

    public int RenderersDrawn { get; private set; }

    public int RenderersCulled { get; private set; }

    /// <summary>Instances gathered this frame, over all batches.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>The solid floors drawn this frame, in the world frame (see <see cref="EngineMesh.Floor"/>).</summary>
    public ReadOnlySpan<VisibleFloor> Floors => _floors.AsSpan(0, FloorCount);

    public int FloorCount { get; private set; }

    /// <summary>
    /// Culls the render state's renderers against the view; <paramref name="seen"/> hears of every live mesh, drawn
    /// or not, so the window can upload it before it first comes into view.
    /// </summary>
    public void Gather(RenderState render, in ViewVolume view, int frame, Action<EngineMesh>? seen)
    {
        View = view;
        RenderersDrawn = 0;
        RenderersCulled = 0;
        InstanceCount = 0;
        FloorCount = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            _batches[i].Count = 0;
            _batches[i].Renderers = 0;
        }

        // Small things deep in the fog are nearly fog-coloured already: leave them out (their vertices cost the most).
        float fraction = render.Quality switch
        {
            QualityLevel.Low => LowQualitySmallPropFogFraction,
            QualityLevel.High => HighQualitySmallPropFogFraction,
            _ => SmallPropFogFraction,
        };
        float smallCut = render.FogEnabled ? render.FogStart + (render.FogEnd - render.FogStart) * fraction : float.MaxValue;
        float smallCutSquared = smallCut >= float.MaxValue / 2 ? float.MaxValue : smallCut * smallCut;
        var renderers = render.Renderers;
        if (_slots.Length < renderers.Count)
        {
            Array.Resize(ref _slots, Math.Max(renderers.Count, _slots.Length * 2));
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var slot = ref _slots[i];
            if (r.Mesh is not { } mesh || r.SharedMaterial is not { } material)
            {
                slot = default;
                continue;
            }

            var batch = slot.Batch;
            if (!ReferenceEquals(slot.Renderer, r) || !ReferenceEquals(slot.Mesh, mesh) || !ReferenceEquals(slot.Material, material))
            {
                var key = new BatchKey(mesh.Id, material);
                if (!_batchIndex.TryGetValue(key, out batch))
                {
                    batch = new Batch(key, mesh);
                    _batchIndex.Add(key, batch);
                    _batches.Add(batch);
                }

                slot = new Slot(r, mesh, material, batch);
            }

            if (batch!.LastUsedFrame != frame)
            {
                // Hidden ones too (brake glow, nitro, pooled cars): their mesh is uploaded and their batch made
                // before they first show, so nothing is built in the frame they appear. Once a batch a frame is
                // enough: its renderers share the mesh.
                seen?.Invoke(batch.Mesh);
                batch.LastUsedFrame = frame;
            }

            batch.Reserve();
            if (!r.IsVisible)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld();
            var local = mesh.LocalBounds;
            var center = Vector3.Transform(local.Center, world);
            var e = local.Extents;
            var extents = new Vector3(
                MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
                MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
                MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
            float radius = extents.Length();
            if (!view.MayContain(center, radius) || (radius < SmallPropRadius && Vector3.DistanceSquared(center, view.Position) > smallCutSquared))
            {
                RenderersCulled++;
                continue;
            }

            RenderersDrawn++;
            batch.Add(WorldToRaylib.ModelMatrix(world));
            InstanceCount++;
            if (mesh.Floor is { } floor)
            {
                AddFloor(floor, world, mesh, material);
            }
        }

        // Nothing of a scene that has gone is held here past its last frame.
        if (_slotsUsed > renderers.Count)
        {
            Array.Clear(_slots, renderers.Count, _slotsUsed - renderers.Count);
        }

        _slotsUsed = renderers.Count;
        if (frame % SweepEveryFrames == 0)
        {
            Sweep(frame);
        }
    }

    /// <summary>
    /// A drawn floor as a world rectangle. Only floors moved and scaled along the axes, not turned or upside down, are
    /// kept: those stay level rectangles, and every floor of the game is placed so.
    /// </summary>
    private void AddFloor(in FloorArea floor, in Matrix4x4 world, EngineMesh mesh, EngineMaterial material)
    {
        const float Straight = 1e-5f;
        if (MathF.Abs(world.M12) > Straight || MathF.Abs(world.M13) > Straight || MathF.Abs(world.M21) > Straight
            || MathF.Abs(world.M23) > Straight || MathF.Abs(world.M31) > Straight || MathF.Abs(world.M32) > Straight
            || !(world.M22 > 0f))
        {
            return;
        }

        float x0 = (floor.MinX * world.M11) + world.M41;
        float x1 = (floor.MaxX * world.M11) + world.M41;
        float z0 = (floor.MinZ * world.M33) + world.M43;
        float z1 = (floor.MaxZ * world.M33) + world.M43;
        var area = new FloorArea(MathF.Min(x0, x1), MathF.Max(x0, x1), MathF.Min(z0, z1), MathF.Max(z0, z1), (floor.Y * world.M22) + world.M42);
        if (FloorCount == _floors.Length)
        {
            Array.Resize(ref _floors, _floors.Length * 2);
        }

        _floors[FloorCount++] = new VisibleFloor(area, mesh, material);
    }

    private void Sweep(int frame)
    {
        // A renderer gone from the list may come back at the same place after its batch went.
        Array.Clear(_slots);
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

    internal readonly record struct BatchKey(int MeshId, EngineMaterial Material);

    private readonly record struct Slot(MeshRenderer? Renderer, EngineMesh? Mesh, EngineMaterial? Material, Batch? Batch);

    /// <summary>A solid floor drawn this frame: its rectangle in the world frame, and the mesh and material it is drawn with.</summary>
    internal readonly record struct VisibleFloor(FloorArea Area, EngineMesh Mesh, EngineMaterial Material);

    /// <summary>One mesh with one material: the instances of this frame.</summary>
    internal sealed class Batch(BatchKey key, EngineMesh mesh)
    {
        public BatchKey Key { get; } = key;

        public EngineMesh Mesh { get; } = mesh;

        public EngineMaterial Material => Key.Material;

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];

        public int Count { get; set; }

        public int LastUsedFrame { get; set; } = int.MinValue;

        /// <summary>Renderers of this mesh and material this frame, shown or not.</summary>
        public int Renderers { get; set; }

        /// <summary>Makes room for one more renderer: the array grows when renderers are added, not when they show.</summary>
        public void Reserve()
        {
            Renderers++;
            if (Renderers > Transforms.Length)
            {
                var grown = new Matrix4x4[Math.Max(Renderers, Transforms.Length * 2)];
                Array.Copy(Transforms, grown, Count);
                Transforms = grown;
            }
        }

        public void Add(in Matrix4x4 m) => Transforms[Count++] = m;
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

/// <summary>Where the main camera looks this frame, in the world frame.</summary>
internal readonly record struct CameraView(Vector3 Position, Quaternion Rotation, Vector3 Forward, Vector3 Up, Vector3 Right, float FieldOfView, float Near, float Far, float DrawDistance)
{
    /// <summary>The main camera's view, or null where there is none. At Low quality nothing past full fog is drawn.</summary>
    public static CameraView? Of(RenderState render)
    {
        var camera = render.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var t = camera.Transform;
        var rotation = t.Rotation;
        float near = Math.Max(0.01f, camera.NearClip);
        float far = Math.Max(near + 0.01f, camera.FarClip);
        float drawDistance = far;
        if (render.Quality == QualityLevel.Low && render.FogEnabled)
        {
            // Nothing past full fog is worth drawing on a slow machine.
            drawDistance = Math.Min(far, Math.Max(render.FogEnd, near + 0.01f));
        }

        return new CameraView(
            t.Position,
            rotation,
            Vector3.Transform(Vector3.UnitZ, rotation),
            Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitX, rotation),
            Math.Clamp(camera.FieldOfView, 1f, 179f),
            near,
            far,
            drawDistance);
    }

    public ViewVolume Volume(float aspect) =>
        new(Position, Forward, Right, Up, MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad), aspect, DrawDistance);
}
