using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// Clears colour, depth and stencil in one call. Raylib's clear leaves the stencil out, so a software rasterizer
/// keeps the stencil bits of the packed depth-stencil buffer by reading and rewriting every pixel of it, every frame
/// (about a sixth of a frame's CPU under llvmpipe at 1280x720); asked to clear all three it just overwrites. The game
/// never uses the stencil, so clearing it changes nothing else. The depth may start nearer than the far plane (see
/// <see cref="SkyCover.DepthInFrontOfSky"/>).
/// </summary>
internal static unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;

    private static delegate* unmanaged<uint, void> _glClear;
    private static delegate* unmanaged<double, void> _glClearDepth;

    // OpenGL's own starting value, which Raylib leaves as it is.
    private static double _depth = 1.0;

    /// <summary>Where the clear came from: Raylib's own OpenGL loader, the system's OpenGL library, or none.</summary>
    public static string Source { get; private set; } = "none";

    /// <summary>
    /// Finds OpenGL's clear once the window (and so the context) is open: first the entry point Raylib loaded for its
    /// context, then the system library's export; without either, frames are cleared by Raylib.
    /// </summary>
    public static void Bind()
    {
        _glClear = null;
        _glClearDepth = null;
        _depth = 1.0;
        Source = "none";
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot)
            && *(IntPtr*)slot is var loaded && loaded != IntPtr.Zero)
        {
            _glClear = (delegate* unmanaged<uint, void>)loaded;
            if (NativeLibrary.TryGetExport(raylib, "glad_glClearDepth", out var depthSlot) && *(IntPtr*)depthSlot is var depth && depth != IntPtr.Zero)
            {
                _glClearDepth = (delegate* unmanaged<double, void>)depth;
            }

            Source = "raylib";
            return;
        }

        string? system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : OperatingSystem.IsLinux() ? "libGL.so.1"
            : null;
        if (system is not null
            && NativeLibrary.TryLoad(system, out var gl)
            && NativeLibrary.TryGetExport(gl, "glClear", out var exported))
        {
            _glClear = (delegate* unmanaged<uint, void>)exported;
            if (NativeLibrary.TryGetExport(gl, "glClearDepth", out var depth))
            {
                _glClearDepth = (delegate* unmanaged<double, void>)depth;
            }

            Source = "system";
        }
    }

    /// <summary>Whether the depth can be cleared to a value other than the far plane.</summary>
    public static bool ClearsDepthTo => _glClear != null && _glClearDepth != null;

    /// <summary>
    /// Clears the whole frame to <paramref name="color"/>, depth to <paramref name="depth"/> (the far plane unless
    /// <see cref="ClearsDepthTo"/>) and stencil to zero.
    /// </summary>
    public static void Clear(Raylib_cs.Color color, double depth = 1.0)
    {
        if (_glClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }

        if (depth != _depth && _glClearDepth != null)
        {
            _glClearDepth(depth);
            _depth = depth;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }
}
