namespace Overtake.Platform.Storage;

/// <summary>
/// Makes a data folder single-owner: an exclusive OS lock on <c>overtake.lock</c> in the folder, held for as long
/// as this object lives.
/// </summary>
/// <remarks>
/// The lock is the operating system's (flock on Linux and macOS, a sharing lock on Windows) and belongs to the open
/// file, so it goes away with the process however it ends: a crash or a kill -9 never leaves a stale lock behind.
/// The file itself stays; only holding it open means anything.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "overtake.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string folder)
    {
        _file = file;
        DataDirectory = folder;
    }

    public string DataDirectory { get; }

    /// <summary>Takes the folder's lock, creating the folder when needed; null when another process holds it.</summary>
    /// <exception cref="ProgressStoreException">The folder or its lock file cannot be created or opened.</exception>
    public static DataFolderLock? TryAcquire(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        DataFolder.RefuseUndecodableName(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ProgressStoreException($"Cannot create the data folder '{folder}': {ex.Message}", ex);
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(file, folder);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ProgressStoreException($"Cannot lock the data folder '{folder}' ({path}): {ex.Message}", ex);
        }
    }

    /// <summary>The line a refused process prints: the same words for the game and the store commands.</summary>
    public static string HeldMessage(string dataDirectory) =>
        $"Overtake is already running with the data folder '{Path.GetFullPath(dataDirectory)}'; close that game first (or give another --data-dir).";

    public void Dispose() => _file.Dispose();

    // Windows reports a sharing or lock violation; Unix the EWOULDBLOCK of a non-blocking flock (11 on Linux,
    // 35 on macOS and the BSDs) as the exception's HResult. A full or read-only disk or a missing folder differ.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) is 32 or 33
            : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35));
}
