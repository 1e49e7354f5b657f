using System.Diagnostics;
using System.Text;

namespace Overtake.Platform.Tests;

/// <summary>A running Overtake.StoreWriter child: stdout is left to the test, stderr is collected.</summary>
internal sealed class WriterProcess : IDisposable
{
    private static readonly Lazy<string> Dll = new(LocateDll);
    private readonly StringBuilder _errors = new();

    private WriterProcess(Process process)
    {
        Process = process;
        Process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString().Trim();
            }
        }
    }

    public static WriterProcess Start(string dataDirectory, string prefix, int? count = null) =>
        StartWith(count is { } n ? [dataDirectory, prefix, n.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [dataDirectory, prefix]);

    /// <summary>A child that takes the data folder's lock and holds it until killed.</summary>
    public static WriterProcess HoldLock(string dataDirectory) => StartWith(["lock", dataDirectory]);

    /// <summary>A child that imports <paramref name="file"/> into the folder's store.</summary>
    public static WriterProcess Import(string dataDirectory, string file) => StartWith(["import", dataDirectory, file]);

    /// <summary>A child that writes <paramref name="before"/> keys, checkpoints, writes <paramref name="after"/> more and waits to be killed.</summary>
    public static WriterProcess Checkpoint(string dataDirectory, int before, int after) =>
        StartWith(["checkpoint", dataDirectory, before.ToString(System.Globalization.CultureInfo.InvariantCulture), after.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    private static WriterProcess StartWith(string[] arguments)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll.Value);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return new WriterProcess(Process.Start(info) ?? throw new InvalidOperationException("could not start the writer"));
    }

    /// <summary>Keys in output that ended with a newline; a trailing fragment is dropped.</summary>
    public static IEnumerable<string> CompleteLines(string output)
    {
        var parts = output.Split('\n');
        return parts.Take(parts.Length - 1);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            Process.WaitForExit();
        }

        Process.Dispose();
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        var sdkHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdkHost) && File.Exists(sdkHost) ? sdkHost : "dotnet";
    }

    // This assembly sits in tests/Overtake.Platform.Tests/bin/<config>/<tfm>/; the writer, built first
    // through its project reference, sits at the same place under tests/Overtake.StoreWriter.
    private static string LocateDll()
    {
        var output = new DirectoryInfo(Path.GetDirectoryName(typeof(WriterProcess).Assembly.Location)!);
        var config = output.Parent;
        var tests = config?.Parent?.Parent?.Parent
            ?? throw new InvalidOperationException($"Unexpected test output folder '{output.FullName}'.");
        var dll = Path.Combine(tests.FullName, "Overtake.StoreWriter", "bin", config.Name, output.Name, "Overtake.StoreWriter.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Overtake.StoreWriter is not built at '{dll}'.", dll);
    }
}
