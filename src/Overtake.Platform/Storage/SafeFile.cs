using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Overtake.Platform.Storage;

/// <summary>
/// Opens files in the data folder so that nothing planted there can redirect a write elsewhere: a symbolic link
/// at the path is refused rather than followed, and temporary files are created new, never reused.
/// </summary>
/// <remarks>
/// .NET has no open flag for "do not follow a link", so on Linux the file is opened through the C
/// library with O_NOFOLLOW and handed to a FileStream. Elsewhere (Windows, where making a link needs rights a
/// player rarely has; macOS, whose C calling convention for open's mode differs) the path is checked for a link
/// just before it is opened.
/// </remarks>
public static partial class SafeFile
{
    /// <summary>Opens <paramref name="path"/> for writing from the start, creating it or emptying it; a link is refused.</summary>
    /// <exception cref="IOException">The path is a symbolic link, or the file cannot be opened.</exception>
    public static FileStream OpenWrite(string path) => Open(path, Kind.Truncate);

    /// <summary>Opens <paramref name="path"/> for appending, creating it when missing; a link is refused.</summary>
    /// <exception cref="IOException">The path is a symbolic link, or the file cannot be opened.</exception>
    public static FileStream OpenAppend(string path)
    {
        var stream = Open(path, Kind.Append);
        // The position FileStream keeps is where its writes land: start it at the end.
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Creates <paramref name="path"/> as a new, empty file that no one else has: whatever was left at the path
    /// (a stale copy, a link) is removed first, and the create fails if anything appears there meanwhile.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public static FileStream CreateNew(string path)
    {
        // Deleting a link removes the link, never what it points at.
        File.Delete(path);
        return Open(path, Kind.CreateNew);
    }

    /// <summary>Makes the folder's entries (a rename into it, a new file) durable; a no-op where the system has no such call.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() || Flags.Current is not { } flags)
        {
            return;
        }

        var fd = Native.Open(folder, flags.ReadOnly | flags.Directory | flags.CloseOnExec, 0);
        if (fd < 0)
        {
            return;
        }

        try
        {
            // A file system that cannot sync a folder (some network ones) still has the rename; nothing to add.
            _ = Native.FSync(fd);
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    /// <summary>Whether <paramref name="path"/> is itself a symbolic link (or another reparse point), whatever it points at.</summary>
    public static bool IsLink(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget is not null || (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0);
    }

    private static FileStream Open(string path, Kind kind)
    {
        if (OperatingSystem.IsLinux() && Flags.Current is { } flags)
        {
            var open = flags.WriteOnly | flags.Create | flags.NoFollow | flags.CloseOnExec | kind switch
            {
                Kind.Truncate => flags.Truncate,
                Kind.Append => flags.Append,
                _ => flags.Exclusive,
            };
            var fd = Native.Open(path, open, 0x1B6 /* 0666, less the umask */);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new IOException(errno == flags.LinkError || (errno == flags.ExistsError && IsLink(path))
                    ? $"'{path}' is a symbolic link; the game writes only files of its own."
                    : $"Cannot open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}.");
            }

            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 4096);
        }

        if (IsLink(path))
        {
            throw new IOException($"'{path}' is a symbolic link; the game writes only files of its own.");
        }

        var mode = kind switch
        {
            Kind.Truncate => FileMode.Create,
            Kind.Append => FileMode.Append,
            _ => FileMode.CreateNew,
        };
        return new FileStream(path, mode, FileAccess.Write, FileShare.Read, 4096);
    }

    /// <summary>
    /// Takes an exclusive lock on the folder itself (Linux: flock on the directory), which no deleted or replaced
    /// file inside it can undo. Returns the handle to keep while the lock is held, -1 where the system has no such
    /// lock (or the folder's file system refuses one: the lock file inside still guards it), or null when another
    /// process holds it.
    /// </summary>
    internal static int? LockFolder(string folder)
    {
        if (Flags.Current is not { } flags)
        {
            return -1;
        }

        int fd = Native.Open(folder, flags.ReadOnly | flags.Directory | flags.CloseOnExec, 0);
        if (fd < 0)
        {
            return -1;
        }

        const int exclusive = 2, noWait = 4, wouldBlock = 11;
        if (Native.Flock(fd, exclusive | noWait) == 0)
        {
            return fd;
        }

        int lockError = Marshal.GetLastPInvokeError();
        Native.Close(fd);
        return lockError == wouldBlock ? null : -1;
    }

    /// <summary>Lets go of a lock <see cref="LockFolder"/> took.</summary>
    internal static void UnlockFolder(int handle)
    {
        if (handle >= 0)
        {
            Native.Close(handle);
        }
    }

    private enum Kind
    {
        Truncate,
        Append,
        CreateNew,
    }

    /// <summary>Linux's open flags, a few of which differ between processors.</summary>
    private sealed record Flags(
        int ReadOnly, int WriteOnly, int Create, int Exclusive, int Truncate, int Append, int NoFollow, int Directory, int CloseOnExec,
        int LinkError, int ExistsError)
    {
        public static readonly Flags? Current = Pick();

        private static Flags? Pick()
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 =>
                    new Flags(0, 1, 0x40, 0x80, 0x200, 0x400, 0x20000, 0x10000, 0x80000, LinkError: 40, ExistsError: 17),
                Architecture.Arm64 or Architecture.Arm =>
                    new Flags(0, 1, 0x40, 0x80, 0x200, 0x400, 0x8000, 0x4000, 0x80000, LinkError: 40, ExistsError: 17),
                // Other Linux machines: the portable path (a check, then a plain open).
                _ => null,
            };
        }
    }

    private static partial class Native
    {
        private const string Library = "libc";

        static Native() => NativeLibrary.SetDllImportResolver(typeof(Native).Assembly, Resolve);

        [LibraryImport(Library, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);

        [LibraryImport(Library, EntryPoint = "fsync", SetLastError = true)]
        public static partial int FSync(int fd);

        [LibraryImport(Library, EntryPoint = "flock", SetLastError = true)]
        public static partial int Flock(int fd, int operation);

        [LibraryImport(Library, EntryPoint = "close", SetLastError = true)]
        public static partial int Close(int fd);

        private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
        {
            if (name != Library)
            {
                return IntPtr.Zero;
            }

            return NativeLibrary.Load("libc.so.6");
        }
    }
}
