using System.Runtime.InteropServices;

namespace Overtake.Desktop.Tests;

/// <summary>A real mouse on an X display, through the XTest extension: the input a player gives, not a script.</summary>
internal sealed unsafe class XTest : IDisposable
{
    private readonly IntPtr _display;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, ulong, int> _motion;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, int, ulong, int> _button;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, int, ulong, int> _key;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, ulong, byte> _keycode;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _flush;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;

    private XTest(IntPtr display, IntPtr x11, IntPtr xtst)
    {
        _display = display;
        _motion = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        _button = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        _key = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        _keycode = (delegate* unmanaged[Cdecl]<IntPtr, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        _flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
        _close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Connects to a display; null when the X libraries or the display are not there.</summary>
    public static XTest? Open(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXtst.so.6", out var xtst)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
        {
            return null;
        }

        var name = Marshal.StringToHGlobalAnsi(display);
        try
        {
            var handle = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
            return handle == IntPtr.Zero ? null : new XTest(handle, x11, xtst);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    public void MoveTo(int x, int y)
    {
        _motion(_display, -1, x, y, 0);
        _flush(_display);
    }

    /// <summary>Presses and releases the left button, held long enough for a few frames to see it down.</summary>
    public void Click(TimeSpan hold)
    {
        _button(_display, 1, 1, 0);
        _flush(_display);
        Thread.Sleep(hold);
        _button(_display, 1, 0, 0);
        _flush(_display);
    }

    /// <summary>Presses and releases the key of an X keysym (a lower-case letter's keysym is its ASCII code).</summary>
    public void Key(ulong keysym, TimeSpan hold)
    {
        uint code = _keycode(_display, keysym);
        _key(_display, code, 1, 0);
        _flush(_display);
        Thread.Sleep(hold);
        _key(_display, code, 0, 0);
        _flush(_display);
    }

    public void Dispose() => _close(_display);
}
