/*
 * Checks the JSON form of saved progress: what Export writes, what Import takes back, and what it
 * refuses. Tests fill a store, pass it through StoreTransfer and compare Snapshot with the
 * expected entries. Rejections are tested in pairs of assertions, a FormatException and then an
 * unchanged store, because an import must validate the whole document before it writes. A
 * MemoryProgressStore serves where the rules alone matter, and a SqliteProgressStore where values
 * or large imports should pass through the database.
 */
using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Platform.Tests;

public sealed class StoreTransferTests
{
    [Fact]
    public void Export_writes_an_indented_object_ordered_by_key()
    {
        var store = new MemoryProgressStore();
        // Added in the reverse of key order, so the sorted output cannot come from insertion
        // order.
        store.SetFloat("volume", 0.1f);
        store.SetInt("coins", 250);
        store.SetInt("Best", -1);

        var json = StoreTransfer.Export(store).ReplaceLineEndings("\n");

        Assert.Equal(
            """
            {
              "Best": {
                "type": "int",
                "value": -1
              },
              "coins": {
                "type": "int",
                "value": 250
              },
              "volume": {
                "type": "float",
                "value": 0.1
              }
            }
            """.ReplaceLineEndings("\n"),
            json);
        // An empty store gives an object on one line, with no line break between the braces.
        Assert.Equal("{}", StoreTransfer.Export(new MemoryProgressStore()));
    }

    [Fact]
    public void Export_then_import_reproduces_every_value_bit_for_bit()
    {
        var source = new MemoryProgressStore();
        source.SetInt("min", int.MinValue);
        source.SetInt("max", int.MaxValue);
        // Has characters that a JSON writer may escape; the key must come back the same after
        // import.
        source.SetInt("best+score <3", 7);
        // Covers signed zero, the smallest and largest magnitudes, and the three values JSON
        // numbers cannot express.
        float[] floats =
        [
            0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 16777216f, 1.17549435e-38f, 3.4028233e38f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        for (var i = 0; i < floats.Length; i++)
        {
            source.SetFloat($"f{i}", floats[i]);
        }

        var random = new Random(5);
        for (var i = 0; i < 500; i++)
        {
            // Takes floats from random bit patterns, which spreads them over all magnitudes. Next
            // is never negative, so the sign bit stays clear; negative values come from the list
            // above.
            source.SetFloat($"r{i}", BitConverter.Int32BitsToSingle(random.Next()));
        }

        using var folder = new TempFolder();
        using var target = new SqliteProgressStore(folder.Path, _ => { });
        StoreTransfer.Import(target, StoreTransfer.Export(source));

        var expected = source.Snapshot();
        var actual = target.Snapshot();
        // Leaves the float out, because it needs the stricter comparison by bits below: -0 and 0
        // are equal as floats but differ in their sign bit.
        Assert.Equal(expected.Select(e => (e.Key, e.Type, e.IntValue)), actual.Select(e => (e.Key, e.Type, e.IntValue)));
        // Every NaN comes back as the one NaN: the payload bits carry nothing the game uses.
        static int Bits(StoreEntry e) => BitConverter.SingleToInt32Bits(float.IsNaN(e.FloatValue) ? float.NaN : e.FloatValue);
        Assert.Equal(expected.Select(Bits), actual.Select(Bits));
    }

    [Fact]
    public void Import_adds_and_overwrites_but_leaves_other_keys_alone()
    {
        var store = new MemoryProgressStore();
        store.SetInt("kept", 1);
        store.SetInt("changed", 2);

        // "changed" goes from int to float, so its type must be replaced along with its value.
        // "added" has its value before its type, so the order of properties must not matter.
        StoreTransfer.Import(store, """
            { "changed": { "type": "float", "value": 3.5 }, "added": { "value": 4, "type": "int" } }
            """);

        Assert.Equal(
            [
                new StoreEntry("added", StoreValueType.Int, 4, 0f),
                new StoreEntry("changed", StoreValueType.Float, 0, 3.5f),
                new StoreEntry("kept", StoreValueType.Int, 1, 0f),
            ],
            store.Snapshot());
    }

    // Each bad entry follows a good one, so a partial import would show as "good" being written.
    [Theory]
    [InlineData("\"bad\": 5", "bad")]
    [InlineData("\"bad\": [1]", "bad")]
    [InlineData("\"bad\": { \"value\": 1 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\" }", "bad")]
    [InlineData("\"bad\": { \"type\": \"double\", \"value\": 1 }", "bad")]
    [InlineData("\"bad\": { \"type\": 1, \"value\": 1 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": \"12\" }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": null }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": true }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": 1.5 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": 2147483648 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": -2147483649 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"float\", \"value\": 1e39 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"float\", \"value\": -1e39 }", "bad")]
    [InlineData("\"bad\": { \"type\": \"float\", \"value\": \"nan\" }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": 1, \"note\": \"x\" }", "bad")]
    [InlineData("\"bad\": { \"type\": \"int\", \"value\": 1, \"value\": 2 }", "bad")]
    [InlineData("\"good\": { \"type\": \"int\", \"value\": 2 }", "good")]
    public void Import_rejects_a_bad_entry_by_name_and_writes_nothing(string badEntry, string key)
    {
        var store = new MemoryProgressStore();
        store.SetInt("existing", 7);

        // In the last case the second entry is "good" again: a repeated key is an error, not an
        // overwrite, and the message names that key.
        var ex = Assert.Throws<FormatException>(() =>
            StoreTransfer.Import(store, $"{{ \"good\": {{ \"type\": \"int\", \"value\": 1 }}, {badEntry} }}"));

        Assert.Contains($"\"{key}\"", ex.Message, StringComparison.Ordinal);
        // The first entry was valid, so its absence shows that nothing is written until the whole
        // document has passed.
        Assert.Equal([new StoreEntry("existing", StoreValueType.Int, 7, 0f)], store.Snapshot());
    }

    [Theory]
    [InlineData("\"\\ud800\": { \"type\": \"int\", \"value\": 1 }")]
    [InlineData("\"bad\": { \"type\": \"int\\udfff\", \"value\": 1 }")]
    [InlineData("\"bad\": { \"type\": \"float\", \"value\": \"\\ud83d\" }")]
    [InlineData("\"bad\": { \"\\ud83d\": \"int\", \"value\": 1 }")]
    public void Import_rejects_half_a_surrogate_pair_anywhere_and_writes_nothing(string badEntry)
    {
        var store = new MemoryProgressStore();

        // The escapes reach the importer as JSON text, so the lone half appears when the parser
        // decodes it: in a key, a type, a value or a property name.
        var ex = Assert.Throws<FormatException>(() =>
            StoreTransfer.Import(store, $"{{ \"good\": {{ \"type\": \"int\", \"value\": 1 }}, {badEntry} }}"));

        // Checks the reason as well, since some of these entries would be refused anyway, for
        // instance for an unknown type.
        Assert.Contains("not valid Unicode", ex.Message, StringComparison.Ordinal);
        Assert.Empty(store.Snapshot());
    }

    [Fact]
    public void Import_refuses_a_file_with_more_keys_than_any_progress_before_writing()
    {
        using var folder = new TempFolder();
        using var store = new SqliteProgressStore(folder.Path, _ => { });

        // Tests both sides of the limit: 100,001 keys are refused with nothing written, and
        // exactly 100,000 are accepted below, where Import returns the number of keys.
        var ex = Assert.Throws<FormatException>(() =>
            StoreTransfer.Import(store, StoreReliabilityTests.ImportJson(StoreTransfer.MaxKeys + 1, value: 1)));

        Assert.Contains("more than 100,000 keys", ex.Message, StringComparison.Ordinal);
        Assert.Empty(store.Snapshot());
        Assert.Equal(StoreTransfer.MaxKeys, StoreTransfer.Import(store, StoreReliabilityTests.ImportJson(StoreTransfer.MaxKeys, value: 1)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 1 }")]
    [InlineData("[]")]
    [InlineData("42")]
    public void Import_rejects_a_document_that_is_not_an_object(string json)
    {
        var store = new MemoryProgressStore();

        // Broken JSON and valid JSON of the wrong kind give the same exception type, so callers
        // have one to handle. The unclosed object holds a complete entry, which must not be
        // written either.
        Assert.Throws<FormatException>(() => StoreTransfer.Import(store, json));
        Assert.Empty(store.Snapshot());
    }
}
