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

    /// <summary>
    /// Set while the window opens: called with the reason when Raylib reports that there is no window to be had.
    /// Raylib's own start-up goes on into a window that is not there and takes the process down, so this is the
    /// last moment the game can still say why and leave.
    /// </summary>
    public static Action<string>? OnCannotOpen { get; set; }

    /// <summary>The reason a message of Raylib's gives for having no window, or null when it is not such a message.</summary>
    internal static string? CannotOpenReason(string message, string display)
    {
        // GLFW's error codes: 65542 no OpenGL at all, 65543 no context of the version asked for, 65545 no pixel format.
        if (message.Contains("Failed to initialize GLFW", StringComparison.Ordinal))
        {
            return display.Length == 0
                ? "the window could not be opened: there is no display (DISPLAY is not set); run with --headless to play without a window"
                : $"the window could not be opened: cannot connect to the display '{display}'; check that it is running and DISPLAY is right, or run with --headless to play without a window";
        }

        if (message.Contains("Error: 65542", StringComparison.Ordinal) || message.Contains("Error: 65543", StringComparison.Ordinal)
            || message.Contains("Error: 65545", StringComparison.Ordinal) || message.Contains("Failed to initialize Window", StringComparison.Ordinal))
        {
            return $"the window could not be opened: the display '{display}' has no OpenGL 3.3; update the graphics driver, or run with --headless to play without a window";
        }

        return null;
    }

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
            if (OnCannotOpen is { } cannotOpen && CannotOpenReason(message, Environment.GetEnvironmentVariable("DISPLAY") ?? "") is { } reason)
            {
                log.Debug(message);
                cannotOpen(reason);
                return;
            }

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
