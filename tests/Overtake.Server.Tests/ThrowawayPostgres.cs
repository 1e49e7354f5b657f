using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Overtake.Server.Tests;

/// <summary>
/// A PostgreSQL cluster for one test run or bench run: made with the machine's initdb in a temporary folder,
/// listening on a socket in that folder only (no TCP), stopped and removed afterwards. As root it runs as the
/// postgres user. The server bench compiles this file too.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("overtake-pg-").FullName;
    private Process? _postgres;

    private ThrowawayPostgres()
    {
    }

    /// <summary>A connection string to the cluster's <c>postgres</c> database, as the <c>overtake</c> superuser.</summary>
    public string Connection { get; private set; } = "";

    /// <summary>A started, empty cluster, or the reason there is none to be had here.</summary>
    public static async Task<(ThrowawayPostgres? Cluster, string? Problem)> Start()
    {
        var pg = new ThrowawayPostgres();
        string? problem = await pg.Init();
        if (problem is null)
        {
            return (pg, null);
        }

        await pg.DisposeAsync();
        return (null, problem);
    }

    private async Task<string?> Init()
    {
        string? bin = FindBinaries();
        if (bin is null)
        {
            return "no PostgreSQL server here (initdb and postgres not found)";
        }

        // PostgreSQL will not run as root: then it runs as its own system user.
        bool root = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
        string[] asUser = root ? ["runuser", "-u", "postgres", "--"] : [];
        string data = Path.Combine(_folder, "data");
        string socket = Path.Combine(_folder, "socket");
        Directory.CreateDirectory(socket);
        if (root && Run("chown", "-R", "postgres", _folder) != 0)
        {
            return "PostgreSQL will not run as root and there is no postgres user to run it";
        }

        if (Run([.. asUser, Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "overtake", "-E", "UTF8", "--no-sync"]) != 0)
        {
            return "initdb failed";
        }

        string[] command = [.. asUser, Path.Combine(bin, "postgres"), "-D", data, "-k", socket, "-c", "listen_addresses=", "-c", "fsync=off", "-c", "max_connections=200", "-p", "5432"];
        var start = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        _postgres = Process.Start(start)!;
        _postgres.ErrorDataReceived += (_, _) => { };
        _postgres.OutputDataReceived += (_, _) => { };
        _postgres.BeginErrorReadLine();
        _postgres.BeginOutputReadLine();

        string connection = new NpgsqlConnectionStringBuilder { Host = socket, Port = 5432, Username = "overtake", Database = "postgres", Pooling = true }.ToString();
        for (int i = 0; i < 200; i++)
        {
            try
            {
                await using var c = new NpgsqlConnection(connection);
                await c.OpenAsync();
                Connection = connection;
                return null;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or System.Net.Sockets.SocketException)
            {
                await Task.Delay(100);
            }
        }

        return "the PostgreSQL cluster did not start within 20 s";
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_postgres is { HasExited: false } p)
        {
            // Our own child (runuser passes the signal on): a fast shutdown, then it is gone.
            Run("kill", "-INT", p.Id.ToString(CultureInfo.InvariantCulture));
            if (!p.WaitForExit(10_000))
            {
                p.Kill(entireProcessTree: true);
            }
        }

        _postgres?.Dispose();
        await Task.Yield();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover in the temporary folder; the system clears it.
        }
    }

    private static string? FindBinaries()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Concat(Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")) : []);
        return dirs.FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")));
    }

    private static int Run(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1))
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
