using System.Security.Cryptography;
using System.Text;
using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Online;

/// <summary>
/// The install's key: 32 random bytes as base64url, made once when online play is first turned on and kept in
/// online.key, a file only the user can read or write. It is the install's password on the board, so it is never
/// logged or shown; the server keeps only its hash.
/// </summary>
public static class InstallKey
{
    public const int RandomBytes = 32;

    /// <summary>The key's length as text (base64url of 32 bytes, unpadded).</summary>
    public const int Length = 43;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, OnlineFiles.KeyFileName);

    /// <summary>The key kept in the data folder, or null when there is none (or what is there is not a key).</summary>
    public static string? Load(string dataDirectory)
    {
        string path = PathIn(dataDirectory);
        try
        {
            // A link in the key's place is not the install's key, wherever it points.
            if (!File.Exists(path) || SafeFile.IsLink(path))
            {
                return null;
            }

            string text = DataFile.ReadAllText(path, 256).Trim();
            return IsKey(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The key kept in the data folder, made now if there is none. The file is created new with the user's read and
    /// write rights only (never a moment readable by others), written and synced under a temporary name, then linked
    /// into place without replacing anything: two launches racing each keep whichever key landed first.
    /// </summary>
    /// <exception cref="IOException">The key cannot be written.</exception>
    public static string LoadOrCreate(string dataDirectory)
    {
        if (Load(dataDirectory) is { } existing)
        {
            return existing;
        }

        Directory.CreateDirectory(dataDirectory);
        string path = PathIn(dataDirectory);
        string key = New();
        string temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new FileStream(temp, options))
        {
            file.Write(Encoding.ASCII.GetBytes(key));
            file.Flush(flushToDisk: true);
        }

        // A file that is not a key (damaged, or a link) is replaced; a real key that appeared meanwhile is kept.
        if (File.Exists(path) && Load(dataDirectory) is null)
        {
            File.Delete(path);
        }

        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (Load(dataDirectory) is { } other)
        {
            File.Delete(temp);
            return other;
        }

        SafeFile.SyncFolder(dataDirectory);
        return key;
    }

    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(RandomBytes));

    public static bool IsKey(string? text) =>
        text is { Length: Length } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
