using System.Runtime.InteropServices;

namespace Overtake.Desktop.Window;

/// <summary>
/// Loads Raylib and the system's OpenGL libraries on a thread of their own while the game starts, so the window's
/// opening finds them in memory instead of loading them itself. On Linux they are large (Mesa's driver brings LLVM
/// with it) and loading them was half of the time the window took to open. Nothing here is required: a library
/// that is not there is simply loaded, or not, by the window as before.
/// </summary>
internal static class GraphicsDriver
{
    private static int _started;

    /// <summary>Starts loading once per process; returns at once. Does nothing outside Linux.</summary>
    public static void LoadInBackground()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        new Thread(Load) { IsBackground = true, Name = "graphics driver" }.Start();
    }

    private static void Load()
    {
        // Raylib itself, found as its bindings find it (so their first call only looks it up).
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);

        // The GL dispatcher and Mesa's GLX; then Mesa's driver. Mesa builds its hardware drivers and the software
        // one into one library under several names, so the software one's name brings in what any of them needs.
        NativeLibrary.TryLoad("libGL.so.1", out _);
        if (!NativeLibrary.TryLoad("libGLX_mesa.so.0", out _))
        {
            return;
        }

        foreach (string folder in DriverFolders())
        {
            string driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver))
            {
                NativeLibrary.TryLoad(driver, out _);
                StartupTrace.Mark("graphics driver loaded");
                return;
            }
        }
    }

    /// <summary>Where Mesa looks for its drivers: LIBGL_DRIVERS_PATH first, then the usual system folders.</summary>
    private static IEnumerable<string> DriverFolders()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } paths)
        {
            foreach (string path in paths.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return path;
            }
        }

        string? multiarch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (multiarch is not null)
        {
            yield return $"/usr/lib/{multiarch}/dri";
        }

        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }
}
