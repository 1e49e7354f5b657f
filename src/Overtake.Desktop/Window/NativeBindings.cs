using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// Binds every Raylib entry point ahead of its first call. The runtime resolves a native function the first time it
/// is called and allocates while it does (its name, its binding), so a drawing path first taken minutes into a run
/// (the first particles, the first mesh unloaded, the first night sky) allocated in that frame. Bound here, on a
/// thread of its own while the window opens, no frame pays for it.
/// </summary>
internal static class NativeBindings
{
    private static int _started;

    /// <summary>Starts binding once per process; returns at once.</summary>
    public static void BindInBackground()
    {
        // Native code compiled ahead of time binds its entry points by itself, without reflection.
        if (!RuntimeFeature.IsDynamicCodeSupported || Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        var thread = new Thread(() => Bind()) { IsBackground = true, Name = "native bindings", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Binds the entry points of the Raylib classes; returns how many were bound.</summary>
    internal static int Bind() => Bind(typeof(Raylib)) + Bind(typeof(Rlgl));

    private static int Bind([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        int bound = 0;
        foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0)
            {
                continue;
            }

            try
            {
                Marshal.Prelink(method);
                bound++;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
            {
                // Declared by the bindings but missing from this build of the library: never called by the game.
            }
        }

        return bound;
    }
}
