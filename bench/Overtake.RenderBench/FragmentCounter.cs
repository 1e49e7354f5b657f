using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overtake.RenderBench;

/// <summary>
/// Counts the fragments a frame shades (OpenGL's pipeline statistics query), a figure the machine's load does not
/// move: the window's cost on a software rasterizer follows it. Reading the count waits for the frame, so frame
/// times measured beside it mean nothing.
/// </summary>
internal static unsafe class FragmentCounter
{
    private const uint FragmentShaderInvocations = 0x82F4;
    private const uint QueryResult = 0x8866;

    private static delegate* unmanaged<int, uint*, void> _gen;
    private static delegate* unmanaged<uint, uint, void> _begin;
    private static delegate* unmanaged<uint, void> _end;
    private static delegate* unmanaged<uint, uint, ulong*, void> _get;
    private static uint _query;
    private static bool _open;

    public static long Frames { get; private set; }

    public static long Fragments { get; private set; }

    /// <summary>Finds the query entry points Raylib loaded for its context; call once the window is open.</summary>
    public static void Bind()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        IntPtr Entry(string name) =>
            *(IntPtr*)NativeLibrary.GetExport(raylib, name) is var p && p != IntPtr.Zero ? p : throw new InvalidOperationException($"{name} is not loaded");
        _gen = (delegate* unmanaged<int, uint*, void>)Entry("glad_glGenQueries");
        _begin = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBeginQuery");
        _end = (delegate* unmanaged<uint, void>)Entry("glad_glEndQuery");
        _get = (delegate* unmanaged<uint, uint, ulong*, void>)Entry("glad_glGetQueryObjectui64v");
        uint q;
        _gen(1, &q);
        _query = q;
        _open = false;
        Frames = 0;
        Fragments = 0;
    }

    /// <summary>Ends the count of the frame before (if any) and starts the next; <paramref name="counted"/> false skips a frame.</summary>
    public static void NextFrame(bool counted = true)
    {
        if (_open)
        {
            Rlgl.DrawRenderBatchActive();
            _end(FragmentShaderInvocations);
            ulong n;
            _get(_query, QueryResult, &n);
            Fragments += (long)n;
            Frames++;
            _open = false;
        }

        if (counted)
        {
            _begin(FragmentShaderInvocations, _query);
            _open = true;
        }
    }
}
