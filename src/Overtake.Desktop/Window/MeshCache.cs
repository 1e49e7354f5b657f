using EngineMesh = Overtake.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Overtake.Desktop.Window;

/// <summary>
/// Engine meshes on the GPU, uploaded once per <see cref="EngineMesh.Id"/>, mirrored into Raylib's frame.
/// Meshes no live renderer has shown for a while are unloaded, so meshes built while the game runs do not pile up.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Raylib draws with 16-bit indices; larger meshes are cut into pieces of at most this many vertices.</summary>
    internal const int MaxVerticesPerPiece = ushort.MaxValue + 1;

    private const int UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<int, Uploaded> _meshes = new(256);
    private readonly List<int> _stale = new(256);

    public sealed class Uploaded(RlMesh[] pieces, bool translucent)
    {
        public RlMesh[] Pieces { get; } = pieces;

        /// <summary>Some vertex colour is not fully opaque: drawn after the opaque meshes.</summary>
        public bool Translucent { get; } = translucent;

        public int LastUsedFrame { get; set; }
    }

    public int Count => _meshes.Count;

    public Uploaded Get(EngineMesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var uploaded))
        {
            uploaded = Upload(mesh);
            _meshes.Add(mesh.Id, uploaded);
        }

        uploaded.LastUsedFrame = frame;
        return uploaded;
    }

    /// <summary>Keeps a mesh that is in the world but out of view from being unloaded.</summary>
    public void Touch(int meshId, int frame)
    {
        if (_meshes.TryGetValue(meshId, out var uploaded))
        {
            uploaded.LastUsedFrame = frame;
        }
    }

    /// <summary>Unloads meshes unused for a while; call now and then, not every frame.</summary>
    public void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var (id, uploaded) in _meshes)
        {
            if (frame - uploaded.LastUsedFrame > UnusedFramesBeforeUnload)
            {
                _stale.Add(id);
            }
        }

        foreach (var id in _stale)
        {
            Unload(_meshes[id]);
            _meshes.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var uploaded in _meshes.Values)
        {
            Unload(uploaded);
        }

        _meshes.Clear();
    }

    private static void Unload(Uploaded uploaded)
    {
        foreach (var piece in uploaded.Pieces)
        {
            Raylib_cs.Raylib.UnloadMesh(piece);
        }
    }

    private static Uploaded Upload(EngineMesh mesh)
    {
        bool translucent = false;
        foreach (var c in mesh.Colors)
        {
            if (c.A < 0.999f)
            {
                translucent = true;
                break;
            }
        }

        var pieces = new List<RlMesh>();
        var indices = mesh.Indices;
        var remap = new Dictionary<int, int>();
        var pieceVertices = new List<int>();
        var pieceIndices = new List<int>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            // A triangle that would overflow this piece starts the next one.
            if (pieceVertices.Count + 3 > MaxVerticesPerPiece)
            {
                pieces.Add(Build(mesh, pieceVertices, pieceIndices));
                remap.Clear();
                pieceVertices.Clear();
                pieceIndices.Clear();
            }

            var (a, b, c) = WorldToRaylib.Winding(indices[t], indices[t + 1], indices[t + 2]);
            pieceIndices.Add(Local(a));
            pieceIndices.Add(Local(b));
            pieceIndices.Add(Local(c));
        }

        if (pieceIndices.Count > 0)
        {
            pieces.Add(Build(mesh, pieceVertices, pieceIndices));
        }

        return new Uploaded(pieces.ToArray(), translucent);

        int Local(int vertex)
        {
            if (!remap.TryGetValue(vertex, out int local))
            {
                local = pieceVertices.Count;
                remap.Add(vertex, local);
                pieceVertices.Add(vertex);
            }

            return local;
        }
    }

    private static RlMesh Build(EngineMesh source, List<int> vertices, List<int> indices)
    {
        var mesh = new RlMesh
        {
            VertexCount = vertices.Count,
            TriangleCount = indices.Count / 3,
        };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<System.Numerics.Vector3>();
        var normals = mesh.NormalsAs<System.Numerics.Vector3>();
        var colors = mesh.ColorsAs<Raylib_cs.Color>();
        var outIndices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < vertices.Count; i++)
        {
            int v = vertices[i];
            positions[i] = WorldToRaylib.Point(source.Positions[v]);
            normals[i] = WorldToRaylib.Direction(source.Normals[v]);
            colors[i] = WorldToRaylib.Color(source.Colors[v]);
        }

        for (int i = 0; i < indices.Count; i++)
        {
            outIndices[i] = (ushort)indices[i];
        }

        Raylib_cs.Raylib.UploadMesh(&mesh, false);
        return mesh;
    }
}
