using System.Diagnostics;
using Raylib_cs;

namespace Overtake.Desktop.Tests;

/// <summary>The real game run as a child process, as a player would start it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The environment variable that names a published game to run in place of the build beside the tests.</summary>
    public const string ProgramVariable = "OVERTAKE_TEST_PROGRAM";

    /// <summary>Runs the built game with the given arguments on a display (null: with no display at all).</summary>
    public static Result Run(string? display, IEnumerable<string> args, TimeSpan timeout) => Run(display, args, timeout, null);

    /// <summary>Runs the built game with no display and extra environment variables.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, IEnumerable<string> args, TimeSpan timeout) =>
        Run(null, args, timeout, null, environment);

    /// <summary>Runs the built game with no display from <paramref name="workingDirectory"/>.</summary>
    public static Result RunIn(string workingDirectory, IEnumerable<string> args, TimeSpan timeout) => Run(null, args, timeout, workingDirectory);

    /// <summary>Runs the built game with extra environment variables (a null value removes one).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, string? display, IEnumerable<string> args, TimeSpan timeout) =>
        Run(display, args, timeout, null, environment);

    private static Result Run(string? display, IEnumerable<string> args, TimeSpan timeout, string? workingDirectory, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // OVERTAKE_TEST_PROGRAM names a published game to run instead (CI points it at the native Linux release).
        ProcessStartInfo start;
        if (Environment.GetEnvironmentVariable(ProgramVariable) is { Length: > 0 } program)
        {
            Assert.True(File.Exists(program), $"{ProgramVariable} names no file: {program}");
            start = new ProcessStartInfo(program);
        }
        else
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Overtake.Desktop.dll");
            Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
            start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
            start.ArgumentList.Add(dll);
        }

        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = workingDirectory ?? "";
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds:F0} s; stderr so far: {stderr.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A PNG read back through Raylib's image loader, which needs no window.</summary>
internal sealed class Screenshot
{
    private readonly byte[] _rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable picture");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, rgba.Length).CopyTo(rgba);
            Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour of one pixel, red, green and blue (0..255).</summary>
    public (int R, int G, int B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>How many different colours (reduced to 5 bits a channel) the picture shows.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            seen.Add((_rgba[i] >> 3) << 10 | (_rgba[i + 1] >> 3) << 5 | (_rgba[i + 2] >> 3));
        }

        return seen.Count;
    }

    /// <summary>Mean absolute difference per channel (0..255) with another picture inside a rectangle.</summary>
    public double MeanDifference(Screenshot other, int x, int y, int w, int h)
    {
        Assert.Equal(Width, other.Width);
        Assert.Equal(Height, other.Height);
        x = Math.Clamp(x, 0, Width);
        y = Math.Clamp(y, 0, Height);
        w = Math.Clamp(w, 0, Width - x);
        h = Math.Clamp(h, 0, Height - y);
        long sum = 0;
        for (int row = y; row < y + h; row++)
        {
            for (int col = x; col < x + w; col++)
            {
                int i = (row * Width + col) * 4;
                sum += Math.Abs(_rgba[i] - other._rgba[i]) + Math.Abs(_rgba[i + 1] - other._rgba[i + 1]) + Math.Abs(_rgba[i + 2] - other._rgba[i + 2]);
            }
        }

        long n = (long)w * h * 3;
        return n == 0 ? 0 : sum / (double)n;
    }

    public double MeanDifference(Screenshot other) => MeanDifference(other, 0, 0, Width, Height);

    /// <summary>Mean of the three channels over the whole picture (0..255).</summary>
    public double MeanBrightness()
    {
        long sum = 0;
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            sum += _rgba[i] + _rgba[i + 1] + _rgba[i + 2];
        }

        return sum / (3.0 * Width * Height);
    }

    /// <summary>Share of pixels whose brightness differs from the next one to the right by more than a step a viewer sees.</summary>
    public double EdgeShare()
    {
        long edges = 0;
        for (int row = 0; row < Height; row++)
        {
            for (int col = 0; col + 1 < Width; col++)
            {
                int i = (row * Width + col) * 4;
                int a = _rgba[i] + _rgba[i + 1] + _rgba[i + 2];
                int b = _rgba[i + 4] + _rgba[i + 5] + _rgba[i + 6];
                if (Math.Abs(a - b) > 36)
                {
                    edges++;
                }
            }
        }

        return edges / (double)((Width - 1) * Height);
    }
}
