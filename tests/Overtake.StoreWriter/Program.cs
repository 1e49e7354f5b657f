using System.Globalization;
using Overtake.Platform.Storage;

// Writes <prefix>0, <prefix>1, ... (value = index) to the store in <data dir> and prints each key
// once its SetInt has returned. The crash test kills this mid-run: every printed key must read back.
if (args.Length is < 1 or > 3)
{
    Console.Error.WriteLine("usage: Overtake.StoreWriter <data dir> [key prefix] [count]");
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
