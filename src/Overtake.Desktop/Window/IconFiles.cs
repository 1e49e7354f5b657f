using System.Buffers.Binary;
using Overtake.Game.Content;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>The game's icon for the window and, at release time, as the desktop's icon files.</summary>
internal static class IconFiles
{
    /// <summary>The sizes desktops look for (the hicolor theme's, macOS's and Windows' own).</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512, 1024];

    /// <summary>Window icon size: sharp in a title bar and task switcher, cheap to draw at start-up.</summary>
    private const int WindowSize = 64;

    /// <summary>Gives the open window the game's icon (macOS shows the bundle's icon instead).</summary>
    /// <summary>The window's icon drawn (no window needed: it can be drawn on another thread while the window opens).</summary>
    public static byte[] DrawWindowIcon() => GameIcon.Rgba(WindowSize);

    /// <summary>Sets <paramref name="rgba"/>, as <see cref="DrawWindowIcon"/> drew it, as the open window's icon.</summary>
    public static unsafe void SetWindowIcon(byte[] rgba)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = WindowSize,
                Height = WindowSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>
    /// Writes <c>overtake-N.png</c> for every size, <c>Overtake.icns</c> (macOS) and <c>Overtake.ico</c> (Windows)
    /// into <paramref name="folder"/>; returns the problem, or null.
    /// </summary>
    public static string? Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, $"overtake-{size}.png");
            if (!ExportPng(size, path))
            {
                return $"could not write {path}";
            }

            pngs[size] = File.ReadAllBytes(path);
        }

        File.WriteAllBytes(Path.Combine(folder, "Overtake.icns"), Icns(pngs));
        File.WriteAllBytes(Path.Combine(folder, "Overtake.ico"), Ico(pngs));
        return null;
    }

    private static unsafe bool ExportPng(int size, string path)
    {
        byte[] rgba = GameIcon.Rgba(size);
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>An Apple icon file: a header, then one PNG per size under its type code.</summary>
    private static byte[] Icns(Dictionary<int, byte[]> pngs)
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
        using var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        int total = 8 + entries.Sum(e => 8 + pngs[e.Size].Length);
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, total);
        file.Write(word);
        foreach (var (type, size) in entries)
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + pngs[size].Length);
            file.Write(word);
            file.Write(pngs[size]);
        }

        return file.ToArray();
    }

    /// <summary>A Windows icon file with PNG images (Windows Vista and later read them), up to 256 pixels.</summary>
    private static byte[] Ico(Dictionary<int, byte[]> pngs)
    {
        int[] sizes = [16, 32, 48, 64, 128, 256];
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        foreach (int size in sizes)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(pngs[size].Length);
            w.Write(offset);
            offset += pngs[size].Length;
        }

        foreach (int size in sizes)
        {
            w.Write(pngs[size]);
        }

        w.Flush();
        return file.ToArray();
    }
}
