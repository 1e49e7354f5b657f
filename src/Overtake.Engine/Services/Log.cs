/*
 * Passes each message to the registered sinks on the caller's thread and holds the latest ones for
 * `Lines` and `Contains`. One lock covers the sinks and the kept lines, so messages from several
 * threads reach both in the same order.
 */
namespace Overtake.Engine.Services;

public enum LogLevel
{
    Debug,
    Warning,
    Error,
}

/// <summary>The debug log. Lines go to every sink and the most recent ones are kept in memory for tests.</summary>
public sealed class Log
{
    private const int KeptLines = 2000;
    private readonly Queue<string> _recent = new();
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private readonly object _gate = new();

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_recent.Count == KeptLines)
            {
                _recent.Dequeue();
            }

            // Kept before the sinks run, so the line stays even if one throws.
            _recent.Enqueue(message);
            foreach (var sink in _sinks)
            {
                sink(level, message);
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                // A copy, so callers can enumerate it while other threads log.
                return _recent.ToArray();
            }
        }
    }

    /// <summary>
    /// Case-sensitive, and blind to lines already pushed out.
    /// </summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var line in _recent)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
