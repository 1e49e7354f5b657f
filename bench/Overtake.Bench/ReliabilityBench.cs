/*
 * Tests whether SqliteProgressStore keeps its data when its process is killed or its file is
 * damaged. Kills and RepairKills start this same program again through Start, and the new process
 * enters Child, which does the work that is to be interrupted. The two sides talk only through
 * lines on the child's standard output, which tell the parent when to kill and which writes had
 * finished. After each kill the parent opens the store itself and compares it with what it
 * expects. Corruptions needs no child: it damages a closed store with Damage, reopens it and sorts
 * the outcome by what the store logged and what it still holds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Overtake.Platform.Storage;

namespace Overtake.Bench;

/// <summary>
/// The store's reliability goals, measured: kill -9 during writes and imports, and random damage to the file
/// between launches. Each prints one line of counts.
/// </summary>
public static class ReliabilityBench
{
    /// <summary>
    /// Shared by ImportJson, which writes this many entries, and Kills, which calls an import whole
    /// only when exactly this many are found.
    /// </summary>
    private const int ImportKeys = 20_000;

    /// <summary>The child side: "child-write DIR PREFIX", "child-import DIR FILE" or "child-repair DIR".</summary>
    public static int Child(string[] args)
    {
        if (args[0] == "child-repair")
        {
            // SQLite loaded and warm first, so the kill lands in the repair itself rather than in start-up.
            var warm = args[1] + "-warm";
            // Opened and closed on a throwaway folder beside the real one, which stays untouched
            // until the parent has been told.
            using (new SqliteProgressStore(warm, _ => { }))
            {
            }

            Directory.Delete(warm, recursive: true);
            // The parent blocks on this line and starts its kill timer when it arrives. Without
            // the flush it could sit in a buffer while the parent waits.
            Console.Out.Write("ready\n");
            Console.Out.Flush();
            using var repaired = new SqliteProgressStore(args[1], _ => { });
            Console.Out.Write("opened\n");
            Console.Out.Flush();
            // Holds the store open until the parent's kill ends the process, so the child never
            // exits by itself on this path.
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }

        if (args[0] == "child-write")
        {
            using var store = new SqliteProgressStore(args[1], Console.Error.WriteLine);
            // Runs until the process is killed. A key is printed only after SetInt has returned,
            // so each line the parent receives stands for a finished write. With prefix r0k, the
            // key r0k17 holds 17.
            for (var i = 0; ; i++)
            {
                var key = args[2] + i.ToString(CultureInfo.InvariantCulture);
                store.SetInt(key, i);
                Console.Out.Write(key + "\n");
                Console.Out.Flush();
            }
        }

        // Any other mode is taken as an import. The file is read before the store is opened and
        // before the parent is signalled, so the parent's delay is not spent on reading it.
        var json = File.ReadAllText(args[2]);
        using (var store = new SqliteProgressStore(args[1], Console.Error.WriteLine))
        {
            Console.Out.Write("importing\n");
            Console.Out.Flush();
            StoreTransfer.Import(store, json);
        }

        Console.Out.Write("imported\n");
        Console.Out.Flush();
        return 0;
    }

    /// <summary>Kills a writing or importing child <paramref name="rounds"/> times on one store (half each).</summary>
    public static string Kills(string folder, int rounds, int seed)
    {
        // The seed fixes the kill points and delays that are drawn, but where a kill lands in the
        // child's work still depends on the machine.
        var random = new Random(seed);
        int lost = 0, halfImports = 0, wholeImports = 0, noImports = 0, damaged = 0, acknowledged = 0;
        for (var round = 0; round < rounds; round++)
        {
            // Even rounds write and odd rounds import, all on one folder, so each round opens the
            // store that the earlier kills left behind.
            if (round % 2 == 0)
            {
                var prefix = $"r{round}k";
                var reported = new List<string>();
                using (var child = Start("child-write", folder, prefix))
                {
                    var killAfter = random.Next(1, 3000);
                    // Stops after 1 to 2999 lines, or sooner if the child ends and its output
                    // closes.
                    while (reported.Count < killAfter && child.StandardOutput.ReadLine() is { } line)
                    {
                        reported.Add(line);
                    }

                    child.Kill();
                    child.WaitForExit();
                    // Lines still in the pipe at the kill were finished writes too. The last piece
                    // after the split is empty or a line cut short, so it is dropped:
                    // "r0k7\nr0k8\nr0" yields two keys.
                    var rest = child.StandardOutput.ReadToEnd().Split('\n');
                    reported.AddRange(rest.Take(rest.Length - 1));
                }

                acknowledged += reported.Count;
                using var store = Open(folder, ref damaged);
                // The expected value is the key without its prefix: r2k15 must hold 15. A missing
                // key reads as -1, which no write uses, so it counts as lost.
                lost += reported.Count(key => store.GetInt(key, -1) != int.Parse(key.AsSpan(prefix.Length), CultureInfo.InvariantCulture));
            }
            else
            {
                var file = Path.Combine(folder, "..", $"import-{round}.json");
                File.WriteAllText(file, ImportJson(round));
                using (var child = Start("child-import", folder, file))
                {
                    // Waits for the child's "importing" line, so the delay of 0 to 249 ms runs
                    // from just before the import rather than from process start.
                    child.StandardOutput.ReadLine();
                    Thread.Sleep(random.Next(0, 250));
                    child.Kill();
                    child.WaitForExit();
                }

                File.Delete(file);
                using var store = Open(folder, ref damaged);
                // Every import writes the same keys with its own round number as the value. Keys
                // left by round 1 therefore do not count in round 3, and any count between 0 and
                // ImportKeys means that the import was split.
                var imported = store.Snapshot().Count(e => e.Key.StartsWith('i') && e.IntValue == round);
                if (imported == 0)
                {
                    noImports++;
                }
                else if (imported == ImportKeys)
                {
                    wholeImports++;
                }
                else
                {
                    halfImports++;
                }
            }
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"kill9 rounds={rounds} acknowledged_writes={acknowledged} lost_acknowledged={lost} imports_whole={wholeImports} imports_none={noImports} half_imports={halfImports} opens_not_sound={damaged}");
    }

    /// <summary>
    /// Damages a store that has a sound backup, starts a child that opens it (and so repairs it), and kills the child
    /// 0–25 ms after it says it is about to open, <paramref name="rounds"/> times: the next open must find every value.
    /// </summary>
    public static string RepairKills(string folder, int rounds, int seed)
    {
        var random = new Random(seed);
        int lost = 0, before = 0, during = 0, after = 0, values = 0;
        for (var round = 0; round < rounds; round++)
        {
            // A fresh folder per round, so files left by one repair cannot be mistaken for traces
            // of the next.
            var dir = Path.Combine(folder, $"r{round}");
            var expected = new Dictionary<string, int>();
            using (var store = new SqliteProgressStore(dir, _ => { }))
            {
                for (var i = 0; i < 200; i++)
                {
                    store.SetInt($"Key{i}", random.Next());
                    // The expected value is read back from the store rather than taken from the
                    // random draw.
                    expected[$"Key{i}"] = store.GetInt($"Key{i}");
                }

                // Taken after the last write, so the backup holds all 200 values and none may be
                // missing after a repair.
                store.BackUp(rotate: true);
            }

            // The first 100 bytes are the SQLite file header. The store is closed by now, so
            // nothing writes the header back.
            Overwrite(Path.Combine(dir, SqliteProgressStore.FileName), 0, RandomBytes(random, 100));

            using (var child = Start("child-repair", dir, ""))
            {
                child.StandardOutput.ReadLine();
                var wait = Stopwatch.StartNew();
                var killAt = TimeSpan.FromMilliseconds(random.NextDouble() * 25);
                // Spins instead of sleeping, since a sleep can overshoot by several milliseconds,
                // which is coarse against a window of 25.
                while (wait.Elapsed < killAt)
                {
                    Thread.SpinWait(100);
                }

                child.Kill();
                child.WaitForExit();
                // Read after the exit, so this is all the child printed after "ready". Opened is
                // tested first: a round with both that line and repair files on disk counts as
                // killed after the repair.
                var opened = child.StandardOutput.ReadToEnd().Contains("opened", StringComparison.Ordinal);
                var traces = Directory.EnumerateFiles(dir, "progress.db.corrupt-*").Any()
                    || Directory.EnumerateFiles(dir, "progress.db.restoring-*").Any();
                if (opened)
                {
                    after++;
                }
                else if (traces)
                {
                    during++;
                }
                else
                {
                    before++;
                }
            }

            // The next launch.
            using (var store = new SqliteProgressStore(dir, _ => { }))
            {
                values += expected.Count;
                // The draws are never negative, so the default of -1 cannot pass for a stored
                // value.
                lost += expected.Count(e => store.GetInt(e.Key, -1) != e.Value);
            }
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"repair-kill rounds={rounds} killed_before_repair={before} killed_during_repair={during} killed_after_repair={after} values={values} lost={lost}");
    }

    /// <summary>Damages the file at random between two launches <paramref name="rounds"/> times.</summary>
    public static string Corruptions(string folder, int rounds, int seed)
    {
        var random = new Random(seed);
        int started = 0, restored = 0, harmless = 0, wrong = 0, messageWithoutRestore = 0;
        var kinds = new Dictionary<string, int>();
        for (var round = 0; round < rounds; round++)
        {
            var dir = Path.Combine(folder, $"c{round}");
            var expected = new Dictionary<string, int>();
            // One launch as the game makes it: a backup as it starts, play, the backup refreshed as it closes.
            using (var store = new SqliteProgressStore(dir, _ => { }))
            {
                store.BackUp(rotate: true);
                for (var i = 0; i < 150; i++)
                {
                    // 150 draws from 400 names can repeat a key; the later value replaces the
                    // earlier one both in the store and in expected.
                    var key = $"Key{random.Next(400)}";
                    var value = random.Next();
                    store.SetInt(key, value);
                    expected[key] = value;
                }

                store.BackUp(rotate: false);
            }

            // Done once the using block has closed the store, so the damage hits a file that no
            // connection of this process is still writing.
            var kind = Damage(Path.Combine(dir, SqliteProgressStore.FileName), random);
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;

            var log = new List<string>();
            try
            {
                using var store = new SqliteProgressStore(dir, log.Add);
                started++;
                // The count is compared as well, so keys that were never written make the progress
                // wrong even when every expected value is there.
                var same = expected.All(e => store.GetInt(e.Key, -1) == e.Value) && store.Snapshot().Count == expected.Count;
                // Matches the wording of the store's log message: if that text changes, restores
                // are counted as messages without a restore.
                if (log.Count == 1 && log[0].Contains("restored the progress saved at", StringComparison.Ordinal))
                {
                    restored++;
                    wrong += same ? 0 : 1;
                }
                else if (log.Count == 0)
                {
                    // Damage that changed nothing the store reads (free space, an unused header field).
                    harmless += same ? 1 : 0;
                    wrong += same ? 0 : 1;
                }
                else
                {
                    messageWithoutRestore++;
                }
            }
            catch (ProgressStoreException e)
            {
                // Counted by started staying short.
                Console.Error.WriteLine($"round {round} ({kind}): the store did not open: {e.Message}");
            }
        }

        var mix = string.Join(",", kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key}:{k.Value}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"corrupt rounds={rounds} started={started} restored_from_backup={restored} harmless_undetected={harmless} wrong_progress={wrong} message_without_restore={messageWithoutRestore} kinds={mix}");
    }

    private static string Damage(string path, Random random)
    {
        var length = new FileInfo(path).Length;
        // Six kinds of damage, equally likely; the returned name is what the summary counts.
        switch (random.Next(6))
        {
            case 0:
                // Starts in the first 100 bytes and writes 1 to 99 bytes, so it can run on into
                // the page content after the header.
                Overwrite(path, random.Next(0, 100), RandomBytes(random, random.Next(1, 100)));
                return "header";
            case 1:
                using (var file = File.Open(path, FileMode.Open))
                {
                    // The new length is at least 0 and always below the old one.
                    file.SetLength(random.NextInt64(0, length));
                }

                return "truncated";
            case 2:
                // Starts past the header and writes 1 to 63 bytes; near the end of the file this
                // makes it longer.
                Overwrite(path, random.NextInt64(100, length - 1), RandomBytes(random, random.Next(1, 64)));
                return "body";
            case 3:
            {
                var at = random.NextInt64(0, length);
                var bytes = File.ReadAllBytes(path);
                bytes[at] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(path, bytes);
                return "bitflip";
            }

            case 4:
                File.WriteAllBytes(path, []);
                return "empty";
            default:
                File.Delete(path);
                // Leaves a valid database that is not a progress store. With pooling off,
                // disposing the connection really closes the file, so no pooled handle is left on
                // it when the store opens.
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes (text) VALUES ('hello')";
                    command.ExecuteNonQuery();
                }

                return "foreign";
        }
    }

    private static SqliteProgressStore Open(string folder, ref int damaged)
    {
        var log = new List<string>();
        var store = new SqliteProgressStore(folder, log.Add);
        // Each message logged while opening counts, so the reported opens_not_sound is a number of
        // messages. The caller owns the returned store and disposes it.
        damaged += log.Count;
        return store;
    }

    private static Process Start(string mode, string folder, string argument)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run through the dotnet host, the process path is dotnet itself, which needs the assembly
        // as its first argument; a native launcher needs only the mode and its arguments.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(typeof(ReliabilityBench).Assembly.Location);
        }

        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(folder);
        // RepairKills passes an empty string here, which child-repair does not read.
        info.ArgumentList.Add(argument);
        return Process.Start(info)!;
    }

    private static string ImportJson(int value)
    {
        var json = new StringBuilder("{");
        for (var i = 0; i < ImportKeys; i++)
        {
            // The comma goes before each entry but the first, so the object needs no trimming at
            // the end. All entries hold the same value, which is how Kills tells one import from
            // another.
            json.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")}\"i{i}\": {{\"type\": \"int\", \"value\": {value}}}");
        }

        return json.Append('}').ToString();
    }

    private static void Overwrite(string path, long offset, byte[] data)
    {
        // FileMode.Open keeps the bytes around the overwritten part, and throws if the file is
        // missing instead of creating it.
        using var file = File.Open(path, FileMode.Open);
        file.Position = offset;
        file.Write(data);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
