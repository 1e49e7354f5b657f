namespace Overtake.Desktop.Cli;

/// <summary>
/// Keeps the data folder's logs bounded: <c>overtake.log</c> for this launch and the logs of the three launches
/// before it (<c>overtake.log.1</c>, newest, to <c>overtake.log.3</c>), each written up to <see cref="GameLog.MaxBytes"/>.
/// </summary>
/// <remarks>
/// Only the game itself rotates, and only while it holds the data folder's lock, so a second game or a store
/// command never moves the log of a game that is running. A log that is not a plain file (a link, a device)
/// was put there by someone else and is left where it is.
/// </remarks>
public static class LogRotation
{
    /// <summary>Logs of earlier launches kept beside this launch's.</summary>
    public const int KeptLaunches = 3;

    /// <summary>Moves every kept log down one place, dropping the oldest; returns the problem, or null.</summary>
    public static string? Rotate(string dataDirectory)
    {
        string current = Path.Combine(dataDirectory, GameLog.FileName);
        try
        {
            if (!IsPlainFile(current))
            {
                return null;
            }

            // Each move replaces the file below it; the oldest kept log goes with the first.
            for (int n = KeptLaunches - 1; n >= 1; n--)
            {
                string from = Previous(dataDirectory, n);
                if (File.Exists(from))
                {
                    File.Move(from, Previous(dataDirectory, n + 1), overwrite: true);
                }
            }

            File.Move(current, Previous(dataDirectory, 1), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The log of the launch <paramref name="launchesAgo"/> before this one.</summary>
    public static string Previous(string dataDirectory, int launchesAgo) =>
        Path.Combine(dataDirectory, $"{GameLog.FileName}.{launchesAgo}");

    private static bool IsPlainFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget is null && (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) == 0;
    }
}
