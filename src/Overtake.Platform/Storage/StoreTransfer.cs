using System.Buffers;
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

        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            foreach (var entry in store.Snapshot().OrderBy(e => e.Key, StringComparer.Ordinal))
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

    /// <summary>
    /// Adds or overwrites every key in <paramref name="json"/>; other keys are left alone.
    /// The whole document is checked first, so a bad one writes nothing.
    /// </summary>
    /// <exception cref="FormatException">The document is not a valid export; the message names the bad key.</exception>
    public static void Import(IProgressStore store, string json)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(json);

        foreach (var entry in Parse(json))
        {
            if (entry.Type == StoreValueType.Int)
            {
                store.SetInt(entry.Key, entry.IntValue);
            }
            else
            {
                store.SetFloat(entry.Key, entry.FloatValue);
            }
        }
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
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                {
                    throw Bad(property.Name, "appears more than once");
                }

                entries.Add(ParseEntry(property.Name, property.Value));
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
            switch (property.Name)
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

        var typeName = type is { ValueKind: JsonValueKind.String } t ? t.GetString() : null;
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
            return value.GetString() switch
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

    private static FormatException Bad(string key, string problem) =>
        new($"Progress import: key \"{key}\" {problem}.");
}
