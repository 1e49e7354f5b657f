using Overtake.Engine.Services;

namespace Overtake.Desktop.Cli;

/// <summary>The host's log wired to the data folder's log file (this run only) and to the console.</summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "overtake.log";

    private readonly StreamWriter? _file;

    private GameLog(Log log, StreamWriter? file)
    {
        Log = log;
        _file = file;
    }

    public Log Log { get; }

    /// <summary>
    /// Every line goes to the file; warnings and errors also to <paramref name="warnings"/>,
    /// debug lines to <paramref name="debug"/> when given.
    /// </summary>
    public static GameLog Open(string dataDirectory, TextWriter? debug, TextWriter warnings)
    {
        var log = new Log();
        StreamWriter? file = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            file = new StreamWriter(Path.Combine(dataDirectory, FileName), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"warning: cannot write the log file in {dataDirectory}: {e.Message}");
        }

        log.AddSink((level, message) =>
        {
            var stamped = $"{DateTime.UtcNow:HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {message}";
            file?.WriteLine(stamped);
            if (level != LogLevel.Debug)
            {
                warnings.WriteLine($"{level.ToString().ToLowerInvariant()}: {message}");
            }
            else
            {
                debug?.WriteLine(message);
            }
        });
        return new GameLog(log, file);
    }

    public void Dispose() => _file?.Dispose();
}
