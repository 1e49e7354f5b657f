using System.Text;
using System.Text.Json;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Online;

/// <summary>
/// online.json in the data folder: on or off, the server's address, the display name. A missing file is online off,
/// quietly; a bad one is online off and one log line (the file is left for the player to mend).
/// </summary>
public static class OnlineSettingsFile
{
    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, OnlineFiles.SettingsFileName);

    public static OnlineSettings Load(string dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = PathIn(dataDirectory);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return new OnlineSettings();
            }

            text = DataFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{OnlineFiles.SettingsFileName} could not be read ({e.Message}); online play is off.");
            return new OnlineSettings();
        }

        OnlineSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(text, OnlineJson.Default.OnlineSettings);
        }
        catch (JsonException e)
        {
            log.Warning($"{OnlineFiles.SettingsFileName} is not valid ({e.Message}); online play is off.");
            return new OnlineSettings();
        }

        if (settings is null)
        {
            log.Warning($"{OnlineFiles.SettingsFileName} holds null; online play is off.");
            return new OnlineSettings();
        }

        if (settings.Problem() is { } problem)
        {
            log.Warning($"{OnlineFiles.SettingsFileName} cannot be used ({problem}); online play is off.");
            return settings with { Enabled = false };
        }

        return settings;
    }

    /// <summary>Writes the file whole (a new temporary file, synced, then renamed over); false and one log line when it cannot.</summary>
    public static bool Save(string dataDirectory, OnlineSettings settings, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            WriteAtomically(PathIn(dataDirectory), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(settings, OnlineJson.Default.OnlineSettings)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{OnlineFiles.SettingsFileName} could not be written ({e.Message}).");
            return false;
        }
    }

    /// <summary>A new temporary file beside <paramref name="path"/> (never one planted there), flushed to disk, then renamed over it.</summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        using (var file = SafeFile.CreateNew(temp))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
        {
            SafeFile.SyncFolder(folder);
        }
    }
}
