using System.Diagnostics;
using Xunit.Abstractions;

namespace Overtake.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else a private Xvfb started on a free display
/// number and stopped at the end. Where neither works, <see cref="Display"/> is null and <see cref="Why"/> says why.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private const int FirstNumber = 90;
    private const int LastNumber = 250;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);

    private readonly Process? _xvfb;

    public XDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        if (!OperatingSystem.IsLinux())
        {
            Why = "SKIPPED: no X server (window tests need Linux with xvfb, or DISPLAY set)";
            return;
        }

        int? number = FreeNumber();
        if (number is null)
        {
            Why = "SKIPPED: no free X display number for Xvfb";
            return;
        }

        var start = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            _xvfb = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Why = "SKIPPED: no X server (install xvfb)";
            return;
        }

        if (_xvfb is null)
        {
            Why = "SKIPPED: no X server (install xvfb)";
            return;
        }

        // Xvfb talks only when something is wrong; drain it so it never blocks on a full pipe.
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();

        string socket = $"/tmp/.X11-unix/X{number}";
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket) && !_xvfb.HasExited && clock.Elapsed < StartTimeout)
        {
            Thread.Sleep(50);
        }

        if (!File.Exists(socket))
        {
            Stop();
            Why = $"SKIPPED: Xvfb did not start on :{number} within {StartTimeout.TotalSeconds:F0} s";
            return;
        }

        Display = $":{number}";
        IsPrivate = true;
    }

    /// <summary>The display to run windows on, or null.</summary>
    public string? Display { get; }

    public string Why { get; } = "";

    /// <summary>Started by these tests: nothing else draws on it, and a new window sits at its top-left corner.</summary>
    public bool IsPrivate { get; }

    /// <summary>The display, or the test is skipped (with the reason written to its output).</summary>
    public string Require(ITestOutputHelper output)
    {
        if (Display is null)
        {
            output.WriteLine(Why);
        }

        Skip.If(Display is null, Why);
        return Display!;
    }

    private static int? FreeNumber()
    {
        for (int n = FirstNumber; n <= LastNumber; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>Asks Xvfb to end (so it removes its socket and lock file), and kills it only if it will not.</summary>
    private void Stop()
    {
        if (_xvfb is not { HasExited: false })
        {
            return;
        }

        if (Kill(_xvfb.Id, SigTerm) != 0 || !_xvfb.WaitForExit(5000))
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        Stop();
        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window";
}
