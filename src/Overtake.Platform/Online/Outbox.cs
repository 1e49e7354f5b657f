using System.Security.Cryptography;
using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Online;

/// <summary>
/// Finished runs waiting to be sent, one file each in the data folder's outbox, named by the recording's SHA-256 so
/// the same run is never queued twice. A file is written whole (a temporary file synced, then renamed) before
/// <see cref="Add"/> returns, so a run the game has finished survives a kill; what the server refuses for good is
/// moved to <c>kept/</c> beside a one-line reason, for the player to look at, and never sent again.
/// </summary>
public sealed class Outbox
{
    public const string Extension = ".ovr";
    public const string KeptFolderName = "kept";
    public const string ReasonExtension = ".txt";

    /// <summary>The most files the outbox holds, waiting and kept together; past it the oldest kept ones go first.</summary>
    public const int DefaultCapacity = 500;

    /// <summary>A recording larger than the server takes is not queued (it could never be sent).</summary>
    public const int MaximumRecordingBytes = 1024 * 1024;

    private readonly object _gate = new();
    private int _pending = -1;

    public Outbox(string dataDirectory, int capacity = DefaultCapacity)
    {
        Folder = Path.Combine(dataDirectory, OnlineFiles.OutboxFolderName);
        KeptFolder = Path.Combine(Folder, KeptFolderName);
        Capacity = Math.Max(1, capacity);
    }

    public string Folder { get; }

    public string KeptFolder { get; }

    public int Capacity { get; }

    /// <summary>Files waiting to be sent (counted from the folder once, then kept up to date).</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                if (_pending < 0)
                {
                    _pending = Waiting().Count;
                }

                return _pending;
            }
        }
    }

    /// <summary>The name a recording is kept under.</summary>
    public static string NameOf(ReadOnlySpan<byte> recording) => Convert.ToHexStringLower(SHA256.HashData(recording)) + Extension;

    /// <summary>Writes the recording into the outbox, durably; returns its file name (the same one again for the same bytes).</summary>
    /// <exception cref="IOException">It cannot be written.</exception>
    public string Add(ReadOnlySpan<byte> recording)
    {
        if (recording.Length > MaximumRecordingBytes)
        {
            throw new IOException($"the recording is {recording.Length} bytes, more than a board takes ({MaximumRecordingBytes})");
        }

        string name = NameOf(recording);
        lock (_gate)
        {
            Directory.CreateDirectory(Folder);
            if (SafeFile.IsLink(Folder))
            {
                throw new IOException($"'{Folder}' is a symbolic link; the game writes only folders of its own.");
            }

            string path = Path.Combine(Folder, name);
            if (File.Exists(path))
            {
                return name;
            }

            MakeRoom();
            string temp = path + ".tmp";
            using (var file = SafeFile.CreateNew(temp))
            {
                file.Write(recording);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            SafeFile.SyncFolder(Folder);
            if (_pending >= 0)
            {
                _pending++;
            }

            return name;
        }
    }

    /// <summary>The waiting files' names, oldest first.</summary>
    public IReadOnlyList<string> Waiting()
    {
        lock (_gate)
        {
            return Files(Folder, "*" + Extension);
        }
    }

    /// <summary>The names of the files kept after a refusal, oldest first.</summary>
    public IReadOnlyList<string> Kept()
    {
        lock (_gate)
        {
            return Files(KeptFolder, "*" + Extension);
        }
    }

    /// <summary>A waiting file's bytes (at most what the server takes).</summary>
    public byte[] Read(string name) => DataFile.ReadAllBytes(Path.Combine(Folder, name), MaximumRecordingBytes);

    /// <summary>Removes a file that was sent (or that the server already has).</summary>
    public void Remove(string name)
    {
        lock (_gate)
        {
            string path = Path.Combine(Folder, name);
            if (File.Exists(path))
            {
                File.Delete(path);
                Forget();
            }
        }
    }

    /// <summary>Moves a file the server refused for good into <c>kept/</c>, with the reason beside it.</summary>
    public void Keep(string name, string reason)
    {
        lock (_gate)
        {
            string path = Path.Combine(Folder, name);
            if (!File.Exists(path))
            {
                return;
            }

            Directory.CreateDirectory(KeptFolder);
            string line = string.Join(' ', (reason ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            OnlineSettingsFile.WriteAtomically(Path.Combine(KeptFolder, Path.ChangeExtension(name, ReasonExtension)), System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            File.Move(path, Path.Combine(KeptFolder, name), overwrite: true);
            SafeFile.SyncFolder(KeptFolder);
            Forget();
        }
    }

    /// <summary>Removes what a killed process left half-written.</summary>
    public void RemoveLeftovers()
    {
        lock (_gate)
        {
            if (!Directory.Exists(Folder) || SafeFile.IsLink(Folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(Folder, "*.tmp"))
            {
                TryDelete(temp);
            }
        }
    }

    // Under the gate. Keeps the files below the capacity with room for one more: the oldest kept run goes first
    // (the player has had its reason), then the oldest waiting one (its ticket has long expired).
    private void MakeRoom()
    {
        var kept = Files(KeptFolder, "*" + Extension);
        var waiting = Files(Folder, "*" + Extension);
        int over = kept.Count + waiting.Count + 1 - Capacity;
        for (int i = 0; i < kept.Count && over > 0; i++, over--)
        {
            TryDelete(Path.Combine(KeptFolder, kept[i]));
            TryDelete(Path.Combine(KeptFolder, Path.ChangeExtension(kept[i], ReasonExtension)));
        }

        for (int i = 0; i < waiting.Count && over > 0; i++, over--)
        {
            TryDelete(Path.Combine(Folder, waiting[i]));
            Forget();
        }
    }

    private void Forget()
    {
        if (_pending > 0)
        {
            _pending--;
        }
    }

    private static List<string> Files(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return new DirectoryInfo(folder).EnumerateFiles(pattern)
            .OrderBy(f => f.LastWriteTimeUtc)
            .ThenBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name)
            .ToList();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next time round.
        }
    }
}
