using Overtake.Bench;

// Benchmarks print one line each; pass names to run only some (host, store, replay).
var wanted = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
bool Want(string name) => wanted.Count == 0 || wanted.Contains(name);

if (Want("host"))
{
    Console.WriteLine(HostBench.Run(6000));
}

if (Want("store"))
{
    var dir = Path.Combine(Path.GetTempPath(), "overtake-bench-" + Environment.ProcessId);
    try
    {
        Console.WriteLine(StoreBench.Run(dir, 5000));
    }
    finally
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

if (Want("replay"))
{
    var dir = Path.Combine(Path.GetTempPath(), "overtake-bench-replay-" + Environment.ProcessId);
    try
    {
        foreach (int mode in new[] { 0, 4 })
        {
            Console.WriteLine(ReplayBench.Run(dir, mode));
        }
    }
    finally
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
