using System.Runtime.InteropServices;

namespace Overtake.Engine.Core;

/// <summary>
/// The C library's heap, which the runtime's compiler, the graphics driver, the compression of recordings and the
/// store all allocate from. On Linux (glibc) memory they free stays with the process, in whichever of the heap's
/// per-thread arenas it came from, until that arena reuses it: over an hour of restarts each arena grows once to its
/// own high-water mark, a step of up to a megabyte or two at no particular restart. Handing the free pages back
/// when a scene loads keeps the process at what it uses.
/// </summary>
internal static class NativeHeap
{
    private static readonly WaitCallback TrimOnWorker = static _ => Trim();
    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static int _trimming;

    /// <summary>
    /// Gives the free pages of every arena back to the system, on a worker thread: the first time, with start-up's
    /// garbage to return, it can take tens of milliseconds, which the frame of a scene load should not wait for.
    /// A no-op where the C library has no such call.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!_unavailable && Interlocked.Exchange(ref _trimming, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(TrimOnWorker, null);
        }
    }

    private static void Trim()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no such call): nothing to give back this way.
            _unavailable = true;
        }
        finally
        {
            Volatile.Write(ref _trimming, 0);
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim", ExactSpelling = true)]
    private static extern int MallocTrim(nuint pad);
}
