using System.Buffers;
using System.Text;
using System.Text.Json;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;

namespace Overtake.Engine.Core;

/// <summary>
/// The display mode the options choose: full screen or windowed, vsync, a frame-rate cap. The game sets it,
/// the window applies it (and flips <see cref="Fullscreen"/> itself on F11); <see cref="Version"/> tells the window it changed.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>The caps the options cycle through; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144];

    private bool _fullscreen;
    private bool _vsync = true;
    private int _frameRateCap;

    public bool Fullscreen
    {
        get => _fullscreen;
        set => Set(ref _fullscreen, value);
    }

    public bool VSync
    {
        get => _vsync;
        set => Set(ref _vsync, value);
    }

    /// <summary>Frames a second at most; 0 leaves it to vsync (or unlimited).</summary>
    public int FrameRateCap
    {
        get => _frameRateCap;
        set => Set(ref _frameRateCap, IsListedCap(value) ? value : 0);
    }

    public int Version { get; private set; }

    /// <summary>Whether <paramref name="cap"/> is one the options offer (anything else is not taken).</summary>
    public static bool IsListedCap(int cap) => Array.IndexOf(FrameRateCaps, cap) >= 0;

    /// <summary>The cap after the current one in <see cref="FrameRateCaps"/>, wrapping to none.</summary>
    public int NextFrameRateCap()
    {
        int i = Array.IndexOf(FrameRateCaps, _frameRateCap);
        return FrameRateCaps[(i + 1) % FrameRateCaps.Length];
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}

/// <summary>
/// What window.json keeps between launches: where the window was and how big, and the display mode.
/// A missing file gives the defaults quietly; a bad one the defaults and one log line.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    public const int MaxSide = 8192;

    /// <summary>The window's top-left corner on the desktop; null lets the system place it.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>The windowed size in pixels; null keeps the launch size.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    public int FrameRateCap { get; init; }

    /// <summary>What is wrong with the values, or null.</summary>
    public string? Problem()
    {
        if (Width is { } w && (w < 1 || w > MaxSide))
        {
            return $"width {w} is not between 1 and {MaxSide}";
        }

        if (Height is { } h && (h < 1 || h > MaxSide))
        {
            return $"height {h} is not between 1 and {MaxSide}";
        }

        if (X is { } x && (x < -10 * MaxSide || x > 10 * MaxSide))
        {
            return $"x {x} is off every screen";
        }

        if (Y is { } y && (y < -10 * MaxSide || y > 10 * MaxSide))
        {
            return $"y {y} is off every screen";
        }

        if (!DisplaySettings.IsListedCap(FrameRateCap))
        {
            return $"frameRateCap {FrameRateCap} is not one of {string.Join(", ", DisplaySettings.FrameRateCaps)}";
        }

        return null;
    }

    public static WindowSettings Load(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return new WindowSettings();
            }

            text = DataFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); the window opens with the defaults.");
            return new WindowSettings();
        }

        WindowSettings? settings;
        try
        {
            settings = Parse(text);
        }
        catch (JsonException e)
        {
            log.Warning($"{FileName} is not valid ({e.Message}); the window opens with the defaults.");
            return new WindowSettings();
        }

        string? problem = settings is null ? "it holds null" : settings.Problem();
        if (problem is not null)
        {
            log.Warning($"{FileName} is not valid ({problem}); the window opens with the defaults.");
            return new WindowSettings();
        }

        return settings!;
    }

    /// <summary>Writes the file whole through a temporary file; a failure is one log line, never an exception.</summary>
    public void Save(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        SettingsFile.Write(path, ToJson(), log);
    }

    // The file is read and written field by field with the framework's own reader and writer: the window opens only
    // once it is read, and the general serializer first compiled dozens of its methods for these types, tens of
    // milliseconds of a cold start. The format is the one it wrote: camel-case names, indented, nothing unknown.

    /// <summary>The settings in <paramref name="text"/>; null for a JSON null; <see cref="JsonException"/> for anything else that is not them.</summary>
    internal static WindowSettings? Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the file holds a {root.ValueKind}, not an object");
        }

        var settings = new WindowSettings();
        foreach (var field in root.EnumerateObject())
        {
            settings = field.Name switch
            {
                "x" => settings with { X = NullableInt(field) },
                "y" => settings with { Y = NullableInt(field) },
                "width" => settings with { Width = NullableInt(field) },
                "height" => settings with { Height = NullableInt(field) },
                "fullscreen" => settings with { Fullscreen = Bool(field) },
                "vSync" => settings with { VSync = Bool(field) },
                "frameRateCap" => settings with { FrameRateCap = Int(field) },
                _ => throw new JsonException($"'{field.Name}' is not a window setting"),
            };
        }

        return settings;
    }

    /// <summary>The file's text.</summary>
    internal string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteNullable(writer, "x", X);
            WriteNullable(writer, "y", Y);
            WriteNullable(writer, "width", Width);
            WriteNullable(writer, "height", Height);
            writer.WriteBoolean("fullscreen", Fullscreen);
            writer.WriteBoolean("vSync", VSync);
            writer.WriteNumber("frameRateCap", FrameRateCap);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteNullable(Utf8JsonWriter writer, string name, int? value)
    {
        if (value is { } v)
        {
            writer.WriteNumber(name, v);
        }
        else
        {
            writer.WriteNull(name);
        }
    }

    private static int? NullableInt(JsonProperty field) => field.Value.ValueKind == JsonValueKind.Null ? null : Int(field);

    private static int Int(JsonProperty field) =>
        field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out int value)
            ? value
            : throw new JsonException($"'{field.Name}' is not a whole number");

    private static bool Bool(JsonProperty field) => field.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"'{field.Name}' is not true or false"),
    };

    /// <summary>The display mode these settings ask for, written into the host's settings.</summary>
    public void ApplyTo(DisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Fullscreen = Fullscreen;
        display.VSync = VSync;
        display.FrameRateCap = FrameRateCap;
    }
}

/// <summary>Small settings files in the data folder, written so a crash never leaves half a file.</summary>
public static class SettingsFile
{
    /// <summary>
    /// Writes a temporary file that is new, never an old one reused: whatever was left at the path is removed (a link
    /// itself, not what it points at), and the create fails if anything appears there meanwhile, so a link planted
    /// beside the game's files cannot make it overwrite a file elsewhere.
    /// </summary>
    public static void WriteNew(string temp, ReadOnlySpan<byte> bytes)
    {
        File.Delete(temp);
        using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        file.Write(bytes);
    }

    public static bool Write(string path, string text, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string temp = path + ".tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            WriteNew(temp, System.Text.Encoding.UTF8.GetBytes(text));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Path.GetFileName(path)} could not be written ({e.Message}).");
            return false;
        }
    }
}
