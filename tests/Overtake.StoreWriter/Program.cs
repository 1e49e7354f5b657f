using System.Globalization;
using Overtake.Platform.Storage;

// A child process for the store's process tests. Modes:
//   <data dir> [key prefix] [count]  writes <prefix>0, <prefix>1, ... (value = index) and prints each key once its
//                                    SetInt has returned; the crash test kills it mid-run and every printed key
//                                    must read back.
//   lock <data dir>                  takes the data folder's lock, prints "locked" (or "held" if another process
//                                    has it) and waits to be killed.
//   import <data dir> <file>         prints "importing", imports the file, prints "imported"; killed somewhere in
//                                    between, the store must hold all of the file or none of it.
//   checkpoint <data dir> <n> <m>    writes b0..b<n-1>, checkpoints as a run's end does, writes a0..a<m-1>, prints
//                                    "written" and waits to be killed.
if (args.Length >= 2 && args[0] == "lock")
{
    using var folderLock = DataFolderLock.TryAcquire(args[1]);
    Console.Out.Write(folderLock is null ? "held\n" : "locked\n");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

if (args.Length == 4 && args[0] == "checkpoint")
{
    var writer = new SqliteProgressStore(args[1], Console.Error.WriteLine);
    for (var i = 0; i < int.Parse(args[2], CultureInfo.InvariantCulture); i++)
    {
        writer.SetInt("b" + i.ToString(CultureInfo.InvariantCulture), i);
    }

    writer.Checkpoint();
    for (var i = 0; i < int.Parse(args[3], CultureInfo.InvariantCulture); i++)
    {
        writer.SetInt("a" + i.ToString(CultureInfo.InvariantCulture), i);
    }

    Console.Out.Write("written\n");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

if (args.Length == 3 && args[0] == "import")
{
    var json = File.ReadAllText(args[2]);
    using var target = new SqliteProgressStore(args[1], Console.Error.WriteLine);
    Console.Out.Write("importing\n");
    Console.Out.Flush();
    StoreTransfer.Import(target, json);
    Console.Out.Write("imported\n");
    Console.Out.Flush();
    return 0;
}

if (args.Length is < 1 or > 3)
{
    Console.Error.WriteLine("usage: Overtake.StoreWriter <data dir> [key prefix] [count] | lock <data dir> | import <data dir> <file>");
    return 2;
}

var prefix = args.Length > 1 ? args[1] : "k";
var count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;

using var store = new SqliteProgressStore(args[0], Console.Error.WriteLine);
var stdout = Console.Out;
for (var i = 0; i < count; i++)
{
    var key = prefix + i.ToString(CultureInfo.InvariantCulture);
    store.SetInt(key, i);
    // One write per line: a kill then never leaves half a key name in the pipe.
    stdout.Write(key + "\n");
    stdout.Flush();
}

return 0;
