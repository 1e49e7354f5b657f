/*
 * Runs the store operations of the command line, each ending in an exit code from CommandLine.
 * Export prints a read-only snapshot and takes no lock. Import and Reset pass through Lock and
 * then Open, in that order, and keep both until they return. A null data directory is turned into
 * the default one by Folder, so the lock, the cleanup and the store agree on the same place.
 */
using System.Globalization;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Cli;

/// <summary>store export | import FILE | reset: manage the progress store from the command line.</summary>
/// <remarks>
/// Export only reads (it works on read-only media and while the game runs). Import and reset change the store, so
/// like the game they need the data folder to themselves and refuse while a game holds it.
/// </remarks>
public static class StoreCommands
{
    public static int Export(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        var entries = SqliteProgressStore.ReadOnlySnapshot(Folder(dataDir));
        stdout.WriteLine(StoreTransfer.Export(entries));
        return CommandLine.ExitOk;
    }

    /// <summary>
    /// Reads the whole file into memory before taking the lock, so an unreadable or oversized file
    /// ends the command before the data folder is touched. Parsing waits for StoreTransfer.Import,
    /// which is why FormatException is caught in two places: here for the size limit, later for the
    /// content.
    /// </summary>
    public static int Import(string? dataDir, string file, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        string json;
        try
        {
            json = ReadLimited(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot read {file}: {e.Message} Nothing was imported.");
            return CommandLine.ExitFailure;
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"error: {file}: {e.Message} Nothing was imported.");
            return CommandLine.ExitFailure;
        }

        // Declared before the store, so disposal runs in reverse: the store closes first and the
        // folder is released last.
        using var folderLock = Lock(dataDir, stderr);
        if (folderLock is null)
        {
            return CommandLine.ExitFailure;
        }

        using var store = Open(dataDir, stderr);
        int count;
        try
        {
            count = StoreTransfer.Import(store, json);
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"error: {file}: {e.Message} Nothing was imported.");
            return CommandLine.ExitFailure;
        }
        catch (ProgressStoreException e)
        {
            stderr.WriteLine($"error: {e.Message}; nothing of {file} was imported, the store is as it was.");
            return CommandLine.ExitFailure;
        }

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"imported all {count} values of {file} into {store.FilePath} (in one transaction)"));
        return CommandLine.ExitOk;
    }

    public static int Reset(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        using var folderLock = Lock(dataDir, stderr);
        // The refusal is already printed by Lock; leaving here keeps the store unopened.
        if (folderLock is null)
        {
            return CommandLine.ExitFailure;
        }

        using var store = Open(dataDir, stderr);
        store.DeleteAll();
        stdout.WriteLine($"erased every value in {store.FilePath}");
        return CommandLine.ExitOk;
    }

    /// <summary>Reads at most <see cref="StoreTransfer.MaxFileBytes"/>; a larger file (or an endless one) is refused.</summary>
    private static string ReadLimited(string file)
    {
        // Sharing ReadWrite lets the file be read even while another program has it open for
        // writing.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var buffer = new char[64 * 1024];
        var text = new System.Text.StringBuilder();
        long bytes = 0;
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes += read;
            // Checked before the append, so the kept text never passes the limit and an endless
            // source stops here instead of filling memory. One pass adds at most 65,536 to the
            // total.
            if (bytes > StoreTransfer.MaxFileBytes)
            {
                // The shift by 20 divides by 1,048,576 and rounds down, so a limit of 3,145,728
                // would print as 3 MB.
                throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                    $"the file is larger than {StoreTransfer.MaxFileBytes >> 20} MB, far more than any progress."));
            }

            text.Append(buffer, 0, read);
        }

        return text.ToString();
    }

    private static string Folder(string? dataDir) => dataDir ?? SqliteProgressStore.DefaultDataDirectory();

    /// <summary>
    /// Null means the folder is held and the reason is already on stderr. Otherwise the caller owns
    /// the lock and must dispose it.
    /// </summary>
    private static DataFolderLock? Lock(string? dataDir, TextWriter stderr)
    {
        var folderLock = DataFolderLock.TryAcquire(Folder(dataDir));
        if (folderLock is null)
        {
            stderr.WriteLine($"error: {DataFolderLock.HeldMessage(Folder(dataDir))}");
            return null;
        }

        // With the lock held, whatever an earlier process left half-written is its own and can go.
        DataFolderLeftovers.Remove(Folder(dataDir));
        return folderLock;
    }

    /// <summary>
    /// Both callers hold the folder lock by now. Store warnings go to stderr and leave the exit
    /// code alone.
    /// </summary>
    private static SqliteProgressStore Open(string? dataDir, TextWriter stderr) =>
        new(Folder(dataDir), message => stderr.WriteLine($"warning: {message}"));
}
