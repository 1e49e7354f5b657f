using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overtake.Engine.Services;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>
/// Raylib's own messages go to the host's log instead of stdout: its warnings as debug lines (they are mostly
/// notes about the machine), its errors as warnings. Its chatty start-up information is dropped.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;
    private static int s_quiet;

    public static void Attach(Log log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void Detach() => s_log = null;

    /// <summary>While the returned scope lives Raylib says nothing (probing for a device that may not be there).</summary>
    public static QuietScope Quietly()
    {
        s_quiet++;
        return default;
    }

    public readonly struct QuietScope : IDisposable
    {
        public void Dispose() => s_quiet--;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log is null || level < (int)TraceLogLevel.Warning || s_quiet > 0)
        {
            return;
        }

        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
            {
                log.Warning(message);
            }
            else
            {
                log.Debug(message);
            }
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine($"raylib log: {e.Message}");
        }
    }
}
