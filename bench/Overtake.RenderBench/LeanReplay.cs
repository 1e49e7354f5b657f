/*
 * Draws a Recording in a bare Raylib window and times it, and holds the sampler and result type
 * that the game's replay shares, so both modes are measured alike. Run uploads the meshes and one
 * instance buffer, then for each recorded frame marks its start, uploads that frame's matrices and
 * draws the opaque batches before the translucent ones. One more BeginFrame after the loop closes
 * the last frame's interval, and Finish turns the marks into a ModeResult.
 */
using System.Diagnostics;
using System.Numerics;
using Overtake.Desktop.Window;
using Raylib_cs;

namespace Overtake.RenderBench;

/// <summary>
/// The recorded frames drawn as plainly as a program can: one clear, then one instanced draw per mesh and material,
/// unlit, from one instance buffer; no sky, no effects, no UI.
/// </summary>
internal static unsafe class LeanReplay
{
    private const int GlFloat = 0x1406;
    /// <summary>
    /// Sixteen floats of four bytes: both the stride between instances and the unit of every buffer
    /// size and offset below.
    /// </summary>
    private const int MatrixBytes = 64;

    /// <summary>
    /// The matrix multiplies the position from the left, which is right only because the recording
    /// stores its matrices transposed, as GLSL reads them by columns.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 materialColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor * materialColor;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The lean replay; with <paramref name="empty"/> only the clear and the present, the window's floor. It clears
    /// with Raylib's call (colour and depth) unless <paramref name="fullClear"/> asks for the game's one call that
    /// takes the stencil too.
    /// </summary>
    public static ModeResult Run(Recording recording, int width, int height, bool empty = false, bool fullClear = false, bool countFragments = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Overtake render bench: lean");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("no window could be opened (is DISPLAY set?)");
        }

        FrameClear.Bind();
        if (countFragments)
        {
            // Binding also sets the totals back to zero, so each round reports its own frames
            // alone. It needs the window's OpenGL context.
            FragmentCounter.Bind();
        }

        var shader = Raylib.LoadShaderFromMemory(Vertex, Shaders.VertexColorFragment);
        int instanceLocation = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        int mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        int colorLocation = Raylib.GetShaderLocation(shader, "materialColor");
        using var meshes = new MeshCache();
        // Kept in the order of the recording's mesh list, because a draw names its mesh by its
        // index there.
        var uploaded = recording.Meshes.Select(m => meshes.Get(m, 0)).ToArray();
        // Sized once for the largest frame and rewritten each frame. The minimum of one matrix
        // keeps the size above zero when nothing was recorded.
        uint buffer = Rlgl.LoadVertexBuffer(null, Math.Max(1, recording.MaxInstances) * MatrixBytes, true);
        var sampler = new FrameSampler(recording.Frames.Count);
        try
        {
            int index = 0;
            foreach (var frame in recording.Frames)
            {
                sampler.BeginFrame();
                if (countFragments)
                {
                    // Frame 0 goes uncounted, as it does in the timings. The call also ends the
                    // query of the frame before, so it has to come ahead of this frame's drawing.
                    FragmentCounter.NextFrame(counted: index > 0);
                }

                index++;
                Raylib.BeginDrawing();
                var sky = new Raylib_cs.Color(128, 160, 200, 255);
                if (fullClear)
                {
                    FrameClear.Clear(sky);
                }
                else
                {
                    Raylib.ClearBackground(sky);
                }

                if (empty)
                {
                    Raylib.EndDrawing();
                    continue;
                }

                var view = frame.View;
                // BeginMode3D builds its projection from the clip planes, so they must be set
                // before it.
                Rlgl.SetClipPlanes(view.Near, view.Far);
                Raylib.BeginMode3D(WorldToRaylib.Camera(view.Position, view.Rotation, view.FieldOfView));
                // Sends out whatever Raylib has batched so far, before the direct calls below
                // change the OpenGL state under it.
                Rlgl.DrawRenderBatchActive();
                if (frame.Matrices.Length > recording.MaxInstances)
                {
                    // OpenGL refuses an upload past the buffer's end and the frame would be drawn with stale matrices.
                    throw new InvalidOperationException($"a recorded frame holds {frame.Matrices.Length} matrices, past the instance buffer's {recording.MaxInstances}");
                }

                if (frame.Matrices.Length > 0)
                {
                    fixed (Matrix4x4* p = frame.Matrices)
                    {
                        Rlgl.UpdateVertexBuffer(buffer, p, frame.Matrices.Length * MatrixBytes, 0);
                    }
                }

                Rlgl.EnableShader(shader.Id);
                // Read after BeginMode3D has set both matrices. Raymath's order puts the matrix
                // applied first on the left: view, then projection.
                Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
                // Opaque draws go first with blending off, so that translucent ones blend over a
                // finished background. Within a pass the recorded order is kept, with no sorting.
                for (int pass = 0; pass < 2; pass++)
                {
                    bool translucent = pass == 1;
                    if (translucent)
                    {
                        Rlgl.EnableColorBlend();
                    }
                    else
                    {
                        Rlgl.DisableColorBlend();
                    }

                    foreach (var draw in frame.Draws)
                    {
                        if (draw.Translucent != translucent)
                        {
                            continue;
                        }

                        var color = draw.Color;
                        Rlgl.SetUniform(colorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
                        foreach (var piece in uploaded[draw.Mesh].Pieces)
                        {
                            Rlgl.EnableVertexArray(piece.VaoId);
                            Rlgl.EnableVertexBuffer(buffer);
                            // A mat4 attribute takes four consecutive locations, one vec4 column
                            // of 16 bytes each. The offset picks the draw's run of matrices: with
                            // First 10, column 2 starts at 10 * 64 + 2 * 16 = 672. The divisor of
                            // 1 moves on by one matrix per instance instead of per vertex.
                            for (uint c = 0; c < 4; c++)
                            {
                                uint location = (uint)instanceLocation + c;
                                Rlgl.EnableVertexAttribute(location);
                                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, MatrixBytes, (draw.First * MatrixBytes) + (int)(c * 16));
                                Rlgl.SetVertexAttributeDivisor(location, 1);
                            }

                            // Three indices a triangle. The instances start at the offset set
                            // above, so the draw itself passes only their count.
                            Rlgl.DrawVertexArrayElementsInstanced(0, piece.TriangleCount * 3, null, draw.Count);
                        }
                    }
                }

                // Unbinds the replay's objects before Raylib draws or presents with its own.
                Rlgl.DisableVertexArray();
                Rlgl.DisableVertexBuffer();
                Rlgl.DisableShader();
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }

            // N frames need N + 1 marks. This one ends the last frame and takes the closing CPU
            // readings; without it Finish would lose a frame and subtract from zero.
            sampler.BeginFrame();
            if (countFragments)
            {
                // Ends the last frame's query without opening another.
                FragmentCounter.NextFrame(counted: false);
            }

            return sampler.Finish((empty ? "empty" : "lean") + (fullClear ? "-full-clear" : ""), allocationsMeasured: false) with
            {
                FragmentsPerPixel = countFragments ? FragmentCounter.Fragments / (double)Math.Max(1, FragmentCounter.Frames) / (width * height) : double.NaN,
            };
        }
        finally
        {
            // GPU objects must go while the context lives, so the meshes are disposed here, ahead
            // of CloseWindow, rather than left to the using, which runs only after this block.
            Rlgl.UnloadVertexBuffer(buffer);
            meshes.Dispose();
            Raylib.UnloadShader(shader);
            Raylib.CloseWindow();
        }
    }
}

/// <summary>
/// Per-frame wall time between frame starts, CPU time over the frames after the first, and allocations once settled.
/// Call <see cref="BeginFrame"/> at the start of each frame and once more after the last.
/// </summary>
internal sealed class FrameSampler(int frames)
{
    /// <summary>Allocations are counted from here on (five seconds in), once the run has settled.</summary>
    private const int SettleFrames = 300;

    /// <summary>
    /// One slot more than there are frames, since each frame's time is the gap between two marks.
    /// </summary>
    private readonly long[] _starts = new long[frames + 1];
    private int _count;
    /// <summary>
    /// Process CPU time at the second mark, where frame 1 starts, so the start-up cost of frame 0
    /// stays out of the average.
    /// </summary>
    private TimeSpan _cpuAtSecond;
    private TimeSpan _cpuAtEnd;
    private double _threadCpuAtSecond;
    private double _threadCpuAtEnd;
    private long _allocatedAtSettle;
    private long _allocatedAtEnd;

    public void BeginFrame()
    {
        // Calls past the last slot are ignored. The game's window is asked for one frame more than
        // is measured, and the start of that extra frame fills the last slot.
        if (_count >= _starts.Length)
        {
            return;
        }

        if (_count == _starts.Length - 1)
        {
            _allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            _cpuAtEnd = Environment.CpuUsage.TotalTime;
            _threadCpuAtEnd = ThreadCpu.Milliseconds();
        }

        _starts[_count] = Stopwatch.GetTimestamp();
        if (_count == 1)
        {
            _cpuAtSecond = Environment.CpuUsage.TotalTime;
            _threadCpuAtSecond = ThreadCpu.Milliseconds();
        }

        // At mark 300, so a run of 1200 frames averages its allocations over the 900 that follow.
        // The count covers the calling thread only, so every call has to come from the same
        // thread.
        if (_count == SettleFrames)
        {
            _allocatedAtSettle = GC.GetAllocatedBytesForCurrentThread();
        }

        _count++;
    }

    /// <summary>Frame 0 (first use of everything) is left out of the figures and shown apart.</summary>
    public ModeResult Finish(string mode, bool allocationsMeasured)
    {
        // Completed frames, one fewer than the marks. With 1200 frames there are 1201 marks, and
        // the loop below fills 1199 times, from frame 1 to frame 1199.
        int n = _count - 1;
        var times = new double[Math.Max(0, n - 1)];
        for (int i = 1; i < n; i++)
        {
            times[i - 1] = (_starts[i + 1] - _starts[i]) * 1000.0 / Stopwatch.Frequency;
        }

        double first = n > 0 ? (_starts[1] - _starts[0]) * 1000.0 / Stopwatch.Frequency : 0;
        Array.Sort(times);
        // The frames the CPU readings span, kept at one or more so that a very short run does not
        // divide by zero.
        int measured = Math.Max(1, times.Length);
        return new ModeResult(
            mode,
            times.Length,
            Percentile(times, 0.5),
            Percentile(times, 0.99),
            times.Length > 0 ? times[^1] : 0,
            first,
            (_cpuAtEnd - _cpuAtSecond).TotalMilliseconds / measured,
            allocationsMeasured ? (_allocatedAtEnd - _allocatedAtSettle) / (double)Math.Max(1, n - SettleFrames) : double.NaN)
        {
            DrawingThreadCpuMsPerFrame = (_threadCpuAtEnd - _threadCpuAtSecond) / measured,
        };
    }

    /// <summary>
    /// Nearest rank on times sorted in ascending order, with no interpolation. For 1199 times the
    /// median is rank 600, index 599, and the 99th percentile is rank 1188, index 1187. An empty
    /// array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>
/// One round's figures in one mode, in milliseconds unless named otherwise. Frames leaves out frame
/// 0, and NaN marks a figure that was not measured. CpuMsPerFrame sums all the process's threads,
/// so it can exceed the wall time.
/// </summary>
internal sealed record ModeResult(string Mode, int Frames, double P50, double P99, double Max, double FirstFrame, double CpuMsPerFrame, double AllocBytesPerFrame)
{
    /// <summary>Fragments shaded per frame and window pixel, where counted (<c>--fragments</c>).</summary>
    public double FragmentsPerPixel { get; init; } = double.NaN;

    /// <summary>CPU milliseconds a frame of the thread that draws (the frame loop's), the rasterizer's threads not counted.</summary>
    public double DrawingThreadCpuMsPerFrame { get; init; } = double.NaN;
}
