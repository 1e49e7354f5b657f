using System.Numerics;
using Overtake.Desktop.Window;
using EngineMesh = Overtake.Engine.Rendering.Mesh;

namespace Overtake.RenderBench;

/// <summary>One instanced draw of a recorded frame: a mesh, its material colour, and a run of matrices.</summary>
internal readonly record struct RecordedDraw(int Mesh, Vector4 Color, bool Translucent, int First, int Count);

internal sealed class RecordedFrame(CameraView view, RecordedDraw[] draws, Matrix4x4[] matrices)
{
    public CameraView View { get; } = view;

    public RecordedDraw[] Draws { get; } = draws;

    /// <summary>Model matrices as the shader reads them (by columns), all draws one after another.</summary>
    public Matrix4x4[] Matrices { get; } = matrices;
}

/// <summary>The run scene's visible draw list, frame by frame, gathered headless with the window's own culling.</summary>
internal sealed class Recording
{
    public List<EngineMesh> Meshes { get; } = new();

    public List<RecordedFrame> Frames { get; } = new();

    public int MaxInstances { get; private set; }

    public static Recording Make(int seed, int frames, int width, int height, int graphics)
    {
        var recording = new Recording();
        var meshIndex = new Dictionary<int, int>();
        var translucentMesh = new Dictionary<int, bool>();
        var list = new DrawList();
        using var bench = new BenchHost(seed, width, height, graphics);
        var host = bench.Host;
        float aspect = width / (float)height;
        void Record()
        {
            if (CameraView.Of(host.Render) is not { } view)
            {
                return;
            }

            list.Gather(host.Render, view.Volume(aspect), host.Time.FrameCount, null);
            var draws = new List<RecordedDraw>();
            var matrices = new Matrix4x4[list.InstanceCount];
            int at = 0;
            foreach (var batch in list.Batches)
            {
                // What the game's renderer leaves out, the lean replay leaves out too: empty and fully clear batches.
                if (batch.Count == 0 || batch.Material.Color.A < 0.004f)
                {
                    continue;
                }

                var mesh = batch.Mesh;
                if (!meshIndex.TryGetValue(mesh.Id, out int index))
                {
                    index = recording.Meshes.Count;
                    meshIndex.Add(mesh.Id, index);
                    recording.Meshes.Add(mesh);
                    translucentMesh[mesh.Id] = mesh.Colors.Any(c => c.A < 0.999f);
                }

                var c = batch.Material.Color;
                draws.Add(new RecordedDraw(index, new Vector4(c.R, c.G, c.B, c.A), translucentMesh[mesh.Id] || c.A < 0.999f, at, batch.Count));
                for (int k = 0; k < batch.Count; k++)
                {
                    matrices[at++] = Matrix4x4.Transpose(batch.Transforms[k]);
                }
            }

            // Only the matrices of the draws kept: the replay's instance buffer is sized by the largest frame of
            // those, and an upload longer than the buffer is refused, which would leave the frame before's matrices.
            Array.Resize(ref matrices, at);
            recording.MaxInstances = Math.Max(recording.MaxInstances, at);
            recording.Frames.Add(new RecordedFrame(view, draws.ToArray(), matrices));
        }

        for (int i = 0; i < frames; i++)
        {
            bench.Drive(host);
            host.RunFrame(BenchHost.FrameTime, Record);
        }

        return recording;
    }
}
