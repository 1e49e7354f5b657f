using System.Runtime.InteropServices;
using System.Text;

namespace Overtake.Engine.Storage;

/// <summary>
/// Reading the game's own data files (settings, recordings) with a ceiling: only a regular file is opened (a
/// named pipe would wait for a writer for ever, a device like /dev/zero never ends), and no more than the
/// caller's limit is read, however large the file is or claims to be. Every refusal is an <see cref="IOException"/>
/// saying why, so a caller that already handles an unreadable file handles these the same way.
/// </summary>
public static class DataFile
{
    /// <summary>A settings file (controls.json, window.json and the like) is a few hundred bytes; anything past this is not one.</summary>
    public const int SettingsMaxBytes = 16 * 1024;

    /// <summary>The bytes of the regular file at <paramref name="path"/>; missing throws <see cref="FileNotFoundException"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        RequireRegularFile(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.CanSeek ? stream.Length : -1;
        if (length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }

        // The length is what the file held when opened: it may grow while read, so the ceiling is kept as read.
        var buffer = new byte[length >= 0 ? length : Math.Min(maxBytes, 64 * 1024)];
        int total = 0;
        Span<byte> one = stackalloc byte[1];
        while (true)
        {
            if (total < buffer.Length)
            {
                int read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                {
                    return buffer.AsSpan(0, total).ToArray();
                }

                total += read;
                continue;
            }

            // Full: one byte more either fits under the ceiling or is past it.
            if (stream.Read(one) == 0)
            {
                return buffer;
            }

            if (total >= maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }

            Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096, (long)buffer.Length * 2)));
            buffer[total++] = one[0];
        }
    }

    /// <summary>The UTF-8 text of the regular file at <paramref name="path"/> (a byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, int maxBytes = SettingsMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Throws unless <paramref name="path"/> names a regular file (following links, as opening it would).</summary>
    public static void RequireRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new IOException($"{path} is a folder, not a file");
        }

        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"no file at {path}", path);
        }

        if (OperatingSystem.IsLinux() && FileType(path) is { } type && type != RegularType)
        {
            throw new IOException($"{path} is not a regular file ({Describe(type)})");
        }
    }

    private const uint TypeMask = 0xF000;
    private const uint RegularType = 0x8000;

    private static string Describe(uint type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0x4000 => "a folder",
        _ => "not a plain file",
    };

    // statx's buffer has the same layout on every Linux architecture (stat's does not): the mode is the u16 at 28.
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 28;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    private static bool _statxMissing;

    /// <summary>The file type bits of <paramref name="path"/>, or null where the system cannot say.</summary>
    private static uint? FileType(string path)
    {
        if (_statxMissing)
        {
            return null;
        }

        var buffer = new byte[StatxBufferBytes];
        try
        {
            if (Native.statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                // Gone or unreadable since the check above: opening it says which.
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return null;
        }

        return BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
    }

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {maxBytes:N0} bytes, more than such a file ever holds");

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
