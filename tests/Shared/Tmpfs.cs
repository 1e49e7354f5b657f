using System.Diagnostics;

namespace Overtake.Tests.Shared;

/// <summary>
/// A tiny RAM disk for full-disk and read-only tests. Mounting needs root on Linux; elsewhere (or where mount is
/// refused) the test is skipped with the reason.
/// </summary>
internal sealed class Tmpfs : IDisposable
{
    private Tmpfs(TempFolder folder)
    {
        Folder = folder;
    }

    public TempFolder Folder { get; }

    public string Path => Folder.Path;

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KB on a fresh folder, or skips the test.</summary>
    public static Tmpfs MountOrSkip(int kilobytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "tmpfs mounts need Linux");
        var folder = new TempFolder();
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder.Path);
        if (code != 0)
        {
            folder.Dispose();
            Skip.If(true, $"cannot mount a tmpfs here (mount said: {output.Trim()}); run as root to test a full disk");
        }

        return new Tmpfs(folder);
    }

    /// <summary>Mounts <paramref name="source"/> (a file or device) over the existing file <paramref name="target"/>, or skips the test; dispose to unmount.</summary>
    public static IDisposable BindOrSkip(string source, string target)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "bind mounts need Linux");
        var (code, output) = Run("mount", "--bind", source, target);
        Skip.If(code != 0, $"cannot bind-mount here (mount said: {output.Trim()}); run as root");
        return new Unmount(target);
    }

    public void RemountReadOnly()
    {
        var (code, output) = Run("mount", "-o", "remount,ro", Path);
        Assert.True(code == 0, $"remount read-only failed: {output}");
    }

    /// <summary>Fills the disk with a filler file until a write fails.</summary>
    public void Fill()
    {
        // Unbuffered, so the write that finds the disk full throws here and closing has nothing left to flush.
        using var filler = new FileStream(Folder.File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Folder.Dispose();
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info)!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private sealed class Unmount(string target) : IDisposable
    {
        public void Dispose() => Run("umount", "-l", target);
    }
}
