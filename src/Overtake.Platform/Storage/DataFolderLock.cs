namespace Overtake.Platform.Storage;

/// <summary>
/// Makes a data folder single-owner: an exclusive OS lock on <c>overtake.lock</c> in the folder, held for as long
/// as this object lives.
/// </summary>
/// <remarks>
/// The lock is the operating system's (flock on Linux and macOS, a sharing lock on Windows) and belongs to the open
/// file, so it goes away with the process however it ends: a crash or a kill -9 never leaves a stale lock behind.
/// The file itself stays; only holding it open means anything.
/// On Linux and macOS a lock file can be deleted while it is held, and a second game would then lock a new file of
/// the same name. So the lock is only taken once the locked file is checked to be the one at the path, and while
/// it is held that is checked again every second: a lock file that went is made and locked again at once. On Linux
/// the folder itself is locked too, so even in that second a second game finds the folder taken.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "overtake.lock";

    private static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(1);

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly Timer? _watch;
    private readonly int _folderHandle;
    private FileStream _file;
    private bool _disposed;

    private DataFolderLock(FileStream file, int folderHandle, string folder, string path)
    {
        _file = file;
        _folderHandle = folderHandle;
        _path = path;
        DataDirectory = folder;
        if (!OperatingSystem.IsWindows())
        {
            // Windows keeps an open file from being deleted; elsewhere the path is watched.
            _watch = new Timer(_ => Watch(), null, WatchInterval, WatchInterval);
        }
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
        int? folderHandle = null;
        try
        {
            // The folder first: a game that holds it keeps it whatever happens to the lock file.
            folderHandle = SafeFile.LockFolder(folder);
            if (folderHandle is null)
            {
                return null;
            }

            // The file can go between the open and the lock (deleted by hand); then lock the one that is there now.
            for (var attempt = 0; ; attempt++)
            {
                var file = OpenLocked(path);
                if (IsAtPath(file, path) || attempt == 4)
                {
                    var held = new DataFolderLock(file, folderHandle.Value, folder, path);
                    folderHandle = null;
                    return held;
                }

                file.Dispose();
            }
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ProgressStoreException($"Cannot lock the data folder '{folder}' ({path}): {ex.Message}", ex);
        }
        finally
        {
            if (folderHandle is { } unused)
            {
                SafeFile.UnlockFolder(unused);
            }
        }
    }

    /// <summary>The line a refused process prints: the same words for the game and the store commands.</summary>
    public static string HeldMessage(string dataDirectory) =>
        $"Overtake is already running with the data folder '{Path.GetFullPath(dataDirectory)}'; close that game first (or give another --data-dir).";

    public void Dispose()
    {
        _watch?.Dispose();
        lock (_gate)
        {
            _disposed = true;
            _file.Dispose();
            SafeFile.UnlockFolder(_folderHandle);
        }
    }

    private static FileStream OpenLocked(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);

    /// <summary>Whether the open file is still the one named by the path (not deleted, renamed or replaced since).</summary>
    private static bool IsAtPath(FileStream file, string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // The kernel's name for the open file: the path, or the path plus " (deleted)" once it is gone.
            var fd = file.SafeFileHandle.DangerousGetHandle();
            try
            {
                if (new FileInfo($"/proc/self/fd/{fd}").LinkTarget is { } target)
                {
                    return target == path;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No /proc: fall through to the check any system has.
            }
        }

        return OperatingSystem.IsWindows() || (File.Exists(path) && !SafeFile.IsLink(path));
    }

    // Every second while held: a lock file that is gone (or replaced) is made and locked again.
    private void Watch()
    {
        lock (_gate)
        {
            if (_disposed || IsAtPath(_file, _path))
            {
                return;
            }

            try
            {
                var again = OpenLocked(_path);
                _file.Dispose();
                _file = again;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder is gone, or another process has locked the new file first: keep what is held and try
                // again at the next tick.
            }
        }
    }

    // Windows reports a sharing or lock violation; Unix the EWOULDBLOCK of a non-blocking flock (11 on Linux,
    // 35 on macOS and the BSDs) as the exception's HResult. A full or read-only disk or a missing folder differ.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) is 32 or 33
            : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35));
}
