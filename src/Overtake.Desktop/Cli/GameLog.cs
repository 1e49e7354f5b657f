using Overtake.Engine.Services;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Cli;

/// <summary>The host's log wired to the data folder's log file (this run only) and to the console.</summary>
/// <remarks>
/// The file is a convenience, never a reason to stop: when it cannot be written (a full disk, a removed folder)
/// one warning says so and the game goes on logging to the console only.
/// </remarks>
public sealed class GameLog : IDisposable
{
    public const string FileName = "overtake.log";

    /// <summary>A launch's log stops growing here (about 50,000 lines); the console still gets warnings and errors.</summary>
    public const long MaxBytes = 5L * 1024 * 1024;

    private readonly TextWriter _warnings;
    private readonly string _path;
    private StreamWriter? _file;
    private long _written;

    private GameLog(Log log, StreamWriter? file, string path, TextWriter warnings)
    {
        Log = log;
        _file = file;
        _path = path;
        _warnings = warnings;
    }

    public Log Log { get; }

    /// <summary>
    /// Every line goes to the file; warnings and errors also to <paramref name="warnings"/>,
    /// debug lines to <paramref name="debug"/> when given.
    /// </summary>
    public static GameLog Open(string dataDirectory, TextWriter? debug, TextWriter warnings)
    {
        var log = new Log();
        var path = Path.Combine(dataDirectory, FileName);
        StreamWriter? file = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // Opened without following a link: a link planted at the path is refused, never truncated through.
            file = new StreamWriter(SafeFile.OpenWrite(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"warning: cannot write the log file in {dataDirectory}: {e.Message}");
        }

        var gameLog = new GameLog(log, file, path, warnings);
        log.AddSink((level, message) =>
        {
            gameLog.WriteToFile(level, message);
            if (level != LogLevel.Debug)
            {
                warnings.WriteLine($"{level.ToString().ToLowerInvariant()}: {message}");
            }
            else
            {
                debug?.WriteLine(message);
            }
        });
        return gameLog;
    }

    public void Dispose()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last line could not be flushed; the console had it already.
        }

        _file = null;
    }

    /// <summary>The last line says why the log ends there.</summary>
    private void StopAtCap()
    {
        var full = _file!;
        _file = null;
        try
        {
            full.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} WARNING the log reached {MaxBytes / (1024 * 1024)} MB; the rest of this launch is not written to it.");
            full.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Ending the file is all that was left to do.
        }
    }

    private void WriteToFile(LogLevel level, string message)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            string line = $"{DateTime.UtcNow:HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {message}";
            _written += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (_written > MaxBytes)
            {
                StopAtCap();
                return;
            }

            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = _file;
            _file = null;
            try
            {
                broken.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Whatever was still buffered is lost with the file; the console keeps every line.
            }

            _warnings.WriteLine($"warning: stopped writing the log file {_path}: {e.Message}; logging to the console only.");
        }
    }
}
