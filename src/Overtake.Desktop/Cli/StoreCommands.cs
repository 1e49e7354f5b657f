using Overtake.Engine.Storage;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Cli;

/// <summary>store export | import FILE | reset: manage the progress store from the command line.</summary>
public static class StoreCommands
{
    public static int Export(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var store = Open(dataDir, stderr);
        stdout.WriteLine(StoreTransfer.Export(store));
        return CommandLine.ExitOk;
    }

    public static int Import(string? dataDir, string file, TextWriter stdout, TextWriter stderr)
    {
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot read {file}: {e.Message}");
            return CommandLine.ExitFailure;
        }

        using var store = Open(dataDir, stderr);
        try
        {
            StoreTransfer.Import(store, json);
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"error: {file}: {e.Message}");
            return CommandLine.ExitFailure;
        }

        stdout.WriteLine($"imported {file} into {store.FilePath}");
        return CommandLine.ExitOk;
    }

    public static int Reset(string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var store = Open(dataDir, stderr);
        store.DeleteAll();
        stdout.WriteLine($"erased every value in {store.FilePath}");
        return CommandLine.ExitOk;
    }

    private static SqliteProgressStore Open(string? dataDir, TextWriter stderr) =>
        new(dataDir ?? SqliteProgressStore.DefaultDataDirectory(), message => stderr.WriteLine($"warning: {message}"));
}
