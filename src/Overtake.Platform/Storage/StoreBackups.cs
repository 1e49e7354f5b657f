using System.Globalization;
using Microsoft.Data.Sqlite;
using Overtake.Engine.Storage;

namespace Overtake.Platform.Storage;

/// <summary>
/// The store's launch backups (<see cref="SqliteProgressStore.BackupNames"/>): making a copy, and putting the newest
/// sound one back in place of a damaged or missing file.
/// </summary>
/// <remarks>
/// Every step leaves a readable state behind if the process dies there: a copy is written whole under a name of
/// its own, flushed to disk, and only then renamed over its target, so <c>progress.db</c> is always either the
/// damaged file (repaired again at the next launch) or the restored one, never absent.
/// </remarks>
internal static class StoreBackups
{
    /// <summary>The suffix of a backup being written; a leftover of a killed process is removed at the next launch.</summary>
    public const string PartialMarker = ".partial-";

    /// <summary>The suffix of a backup being put back in place of the store.</summary>
    public const string RestoringMarker = ".restoring-";

    /// <summary>The suffix of a damaged store set aside.</summary>
    public const string CorruptMarker = ".corrupt-";

    // SQLite appends these to the database name; a moved-aside file keeps them so it still opens as a pair.
    public static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    /// <summary>What a repair did: where the damaged file went (null when there was none) and what came back.</summary>
    public readonly record struct Repair(string? Aside, string? RestoredFrom, DateTime SavedAtUtc);

    /// <summary>
    /// A missing store is damage, not a first launch, when there is anything a store leaves behind: a backup or a
    /// damaged file set aside (a repair killed half-way in an older version, or a store deleted by hand).
    /// </summary>
    public static bool MissingIsDamage(string path)
    {
        if (File.Exists(path))
        {
            return false;
        }

        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            return false;
        }

        return SqliteProgressStore.BackupNames.Any(name => File.Exists(Path.Combine(folder, name)))
            || Directory.EnumerateFiles(folder, Path.GetFileName(path) + CorruptMarker + "*").Any();
    }

    /// <summary>Copies the store through SQLite's online backup to the newest backup name, moving the older ones down when <paramref name="rotate"/>.</summary>
    public static void Write(string path, Action<SqliteConnection> backUpTo, bool rotate)
    {
        var folder = Path.GetDirectoryName(path)!;
        var names = SqliteProgressStore.BackupNames;
        // Written whole under a name of its own first, so a kill or a full disk mid-copy never costs a good copy.
        var partial = $"{path}.bak{PartialMarker}{Environment.ProcessId}";
        try
        {
            DeleteWithSidecars(partial);
            using (var target = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = partial,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString()))
            {
                target.Open();
                backUpTo(target);
                // A plain rollback-journal file: it reads on its own, with no -wal or -shm beside it.
                StoreSession.Execute(target, "PRAGMA journal_mode = DELETE");
            }

            for (var i = rotate ? names.Count - 1 : 0; i > 0; i--)
            {
                var older = Path.Combine(folder, names[i - 1]);
                if (File.Exists(older))
                {
                    File.Move(older, Path.Combine(folder, names[i]), overwrite: true);
                }
            }

            File.Move(partial, Path.Combine(folder, names[0]), overwrite: true);
            SafeFile.SyncFolder(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
        {
            SqliteConnection.ClearAllPools();
            try
            {
                DeleteWithSidecars(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Left for the next launch, which removes it.
            }

            throw;
        }
    }

    /// <summary>Whether any backup is a sound store holding at least one value.</summary>
    public static bool AnyHoldsProgress(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        foreach (var name in SqliteProgressStore.BackupNames)
        {
            var entries = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
            if (TryRead(Path.Combine(folder, name), entries) && entries.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Puts the newest sound backup in place of the damaged (or missing) store at <paramref name="path"/>, setting the
    /// damaged file and its sidecars aside; with no sound backup the damaged file is only set aside.
    /// </summary>
    /// <exception cref="ProgressStoreException">The damaged file could not be set aside.</exception>
    public static Repair RestoreNewest(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var restoring = $"{path}{RestoringMarker}{Environment.ProcessId}";
        string? source = null;
        var savedAt = default(DateTime);
        foreach (var name in SqliteProgressStore.BackupNames)
        {
            var backup = Path.Combine(folder, name);
            if (!TryRead(backup, new Dictionary<string, StoreEntry>(StringComparer.Ordinal)))
            {
                continue;
            }

            try
            {
                savedAt = File.GetLastWriteTimeUtc(backup);
                CopyDurably(backup, restoring);
                // The copy on disk is what comes back, so it is the copy that must check sound.
                if (TryRead(restoring, new Dictionary<string, StoreEntry>(StringComparer.Ordinal)))
                {
                    source = backup;
                    break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // This copy could not be made; try the next older backup.
            }

            DeleteQuietly(restoring);
        }

        try
        {
            var aside = SetAside(path, keepInPlace: source is not null);
            if (source is not null)
            {
                // One rename replaces the damaged file: there is no moment without a store.
                File.Move(restoring, path, overwrite: true);
                SafeFile.SyncFolder(folder);
            }

            return new Repair(aside, source, savedAt);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(restoring);
            throw new ProgressStoreException(
                $"Progress store '{path}' could not be read and could not be repaired: {ex.Message}", ex);
        }
    }

    private static bool TryRead(string file, Dictionary<string, StoreEntry> into)
    {
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length == 0)
            {
                return false;
            }

            StoreSession.ReadOnly(file, into);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or UnreadableStoreException or IOException or UnauthorizedAccessException)
        {
            SqliteConnection.ClearAllPools();
            return false;
        }
    }

    private static void CopyDurably(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var target = SafeFile.CreateNew(to);
        source.CopyTo(target);
        target.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Keeps the damaged file as <c>progress.db.corrupt-&lt;UTC time&gt;</c>: its sidecars are moved, and the file itself
    /// is copied when a restored file is about to replace it (so the path is never empty), else moved.
    /// </summary>
    /// <returns>The name it was kept under, or null when there was no file.</returns>
    private static string? SetAside(string path, bool keepInPlace)
    {
        var present = File.Exists(path);
        var sidecars = Sidecars.Where(s => File.Exists(path + s)).ToList();
        if (!present && sidecars.Count == 0)
        {
            return null;
        }

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}{CorruptMarker}{stamp}";
        for (var n = 2; File.Exists(aside) || Sidecars.Any(s => File.Exists(aside + s)); n++)
        {
            aside = $"{path}{CorruptMarker}{stamp}-{n}";
        }

        if (present)
        {
            if (keepInPlace)
            {
                File.Copy(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }

        // The old -wal must not be read into the restored file.
        foreach (var suffix in sidecars)
        {
            File.Move(path + suffix, aside + suffix);
        }

        return aside;
    }

    private static void DeleteWithSidecars(string path)
    {
        File.Delete(path);
        foreach (var suffix in Sidecars)
        {
            File.Delete(path + suffix);
        }
    }

    /// <summary>Deletes a store file and its SQLite sidecars, leaving any that cannot go for the launch's clean-up.</summary>
    internal static void DeleteQuietlyWithSidecars(string path)
    {
        DeleteQuietly(path);
        foreach (var suffix in Sidecars)
        {
            DeleteQuietly(path + suffix);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next launch, which removes it.
        }
    }
}
