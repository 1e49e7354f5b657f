namespace Overtake.Platform.Storage;

/// <summary>
/// Removes what a killed earlier process left half-written in the data folder: a backup or restore copy (with its
/// SQLite journal) and the temporary files settings and recordings are written through.
/// </summary>
/// <remarks>
/// Only ever run with the folder's lock held (<see cref="DataFolderLock"/>): then no other game is writing these,
/// so every one of them is an earlier process's. The store's own files and sidecars are never touched: a
/// <c>progress.db-journal</c> may be a hot journal SQLite still needs.
/// </remarks>
public static class DataFolderLeftovers
{
    /// <summary>Deletes the leftovers; returns how many went. Files that cannot be removed are left for next time.</summary>
    public static int Remove(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        var store = SqliteProgressStore.FileName;
        var patterns = new[]
        {
            (folder, $"{store}.bak{StoreBackups.PartialMarker}*"),
            (folder, $"{store}{StoreBackups.RestoringMarker}*"),
            (folder, $"{store}{SqliteProgressStore.CreatingMarker}*"),
            (folder, "*.tmp"),
            // The recordings' folder (the game's "replays").
            (Path.Combine(folder, "replays"), "*.tmp"),
            // Runs waiting to be sent to the online board.
            (Path.Combine(folder, Online.OnlineFiles.OutboxFolderName), "*.tmp"),
        };

        var removed = 0;
        foreach (var (dir, pattern) in patterns)
        {
            // A linked folder is somewhere else: nothing there is the game's to delete.
            if (!Directory.Exists(dir) || SafeFile.IsLink(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, pattern))
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Harmless where it is; the next launch tries again.
                }
            }
        }

        return removed;
    }
}
