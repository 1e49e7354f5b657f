using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Overtake.Engine.Storage;

namespace Overtake.Platform.Storage;

/// <summary>
/// Progress as a JSON document, for backing up or moving a player's progress:
/// <c>{ "key": { "type": "int" | "float", "value": N }, ... }</c>, ordered by key.
/// </summary>
/// <remarks>
/// Floats are written in their shortest round-trip form, so an export imports back bit for bit.
/// JSON has no NaN or infinities; those are written as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public static class StoreTransfer
{
    private const string IntType = "int";
    private const string FloatType = "float";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people, not embedded in HTML: keep keys like "best+score" readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Export(IProgressStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Export(store.Snapshot());
    }

    public static string Export(IEnumerable<StoreEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);

        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            foreach (var entry in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(entry.Key);
                if (entry.Type == StoreValueType.Int)
                {
                    json.WriteString("type", IntType);
                    json.WriteNumber("value", entry.IntValue);
                }
                else
                {
                    json.WriteString("type", FloatType);
                    WriteFloat(json, entry.FloatValue);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The most keys one import may hold. The game uses a few dozen; a file far past this is not progress.</summary>
    public const int MaxKeys = 100_000;

    /// <summary>The largest import file read, in bytes: room for <see cref="MaxKeys"/> entries written out in full.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>
    /// Adds or overwrites every key in <paramref name="json"/>; other keys are left alone.
    /// The whole document is checked first, so a bad one writes nothing, and the store applies it as one change
    /// (the SQLite store in one transaction): a kill or a full disk leaves either all of it or none of it.
    /// </summary>
    /// <returns>How many keys were written.</returns>
    /// <exception cref="FormatException">The document is not a valid export; the message names the bad key.</exception>
    /// <exception cref="ProgressStoreException">The store could not commit the import; nothing of it was written.</exception>
    public static int Import(IProgressStore store, string json)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(json);

        var entries = Parse(json);
        store.SetMany(entries);
        return entries.Count;
    }

    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumber("value", value);
        }
        else
        {
            json.WriteString("value", float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static List<StoreEntry> Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Progress import is not valid JSON: {ex.Message}", ex);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException(
                    "Progress import must be a JSON object mapping each key to {\"type\": ..., \"value\": ...}.");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            var entries = new List<StoreEntry>();
            var index = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (++index > MaxKeys)
                {
                    throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                        $"Progress import holds more than {MaxKeys:N0} keys; the game keeps a few dozen, so this is not a progress file."));
                }

                var key = Text(property, () => string.Create(CultureInfo.InvariantCulture, $"the name of key number {index}"));
                if (!seen.Add(key))
                {
                    throw Bad(key, "appears more than once");
                }

                entries.Add(ParseEntry(key, property.Value));
            }

            return entries;
        }
    }

    private static StoreEntry ParseEntry(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Bad(key, "must be an object with \"type\" and \"value\"");
        }

        JsonElement? type = null;
        JsonElement? value = null;
        foreach (var property in element.EnumerateObject())
        {
            switch (Text(property, () => $"a property name of key \"{key}\""))
            {
                case "type" when type is null:
                    type = property.Value;
                    break;
                case "value" when value is null:
                    value = property.Value;
                    break;
                default:
                    // Unknown or repeated: most likely a typo, and guessing would import the wrong value.
                    throw Bad(key, $"has an unexpected or repeated property \"{property.Name}\"");
            }
        }

        if (value is not { } v)
        {
            throw Bad(key, "has no \"value\"");
        }

        var typeName = type is { ValueKind: JsonValueKind.String } t ? Text(t, key) : null;
        switch (typeName)
        {
            case IntType:
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
                    ? new StoreEntry(key, StoreValueType.Int, i, 0f)
                    : throw Bad(key, "has a value that is not a 32-bit integer");
            case FloatType:
                return new StoreEntry(key, StoreValueType.Float, 0, ReadFloat(key, v));
            default:
                throw Bad(key, "needs \"type\": \"int\" or \"float\"");
        }
    }

    private static float ReadFloat(string key, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Text(value, key) switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw Bad(key, "has a value that is not a number"),
            };
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }

        throw Bad(key, "has a value that is not a number within float range");
    }

    // JSON's \uXXXX escapes can spell half a surrogate pair, which is no text at all: .NET refuses to read it.
    private static string Text(JsonProperty property, Func<string> where)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException($"Progress import: {where()} is not valid Unicode text (a lone surrogate escape such as \\ud800).", ex);
        }
    }

    private static string? Text(JsonElement element, string key)
    {
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException ex)
        {
            throw Bad(key, "has a string that is not valid Unicode text (a lone surrogate escape such as \\ud800)", ex);
        }
    }

    private static FormatException Bad(string key, string problem, Exception inner) =>
        new($"Progress import: key \"{key}\" {problem}.", inner);

    private static FormatException Bad(string key, string problem) =>
        new($"Progress import: key \"{key}\" {problem}.");
}
