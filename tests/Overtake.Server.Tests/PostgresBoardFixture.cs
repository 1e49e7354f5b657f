using System.Diagnostics;
using Npgsql;

namespace Overtake.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for the server tests: made with the machine's initdb in a temporary folder,
/// listening on a socket in that folder only (no TCP), stopped and removed afterwards. Where PostgreSQL is not
/// installed the tests say so and pass; <c>.ci/run</c> installs it.
/// </summary>
public sealed class PostgresBoardFixture : BoardFixture
{
    private readonly TempFolder _cluster = new();
    private Process? _postgres;

    protected override async Task<string?> PrepareStore(BoardSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string? bin = FindBinaries();
        if (bin is null)
        {
            return "SKIPPED: no PostgreSQL server here (initdb and postgres not found; .ci/run installs them)";
        }

        // PostgreSQL will not run as root: then it runs as its own system user.
        bool root = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
        string[] asUser = root ? ["runuser", "-u", "postgres", "--"] : [];
        string data = Path.Combine(_cluster.Path, "data");
        string socket = Path.Combine(_cluster.Path, "socket");
        Directory.CreateDirectory(socket);
        if (root && Run("chown", "-R", "postgres", _cluster.Path) != 0)
        {
            return "SKIPPED: PostgreSQL cannot run as root and there is no postgres user to run it";
        }

        if (Run([.. asUser, Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "overtake", "-E", "UTF8", "--no-sync"]) != 0)
        {
            return "SKIPPED: initdb failed";
        }

        var start = new ProcessStartInfo(asUser.Length > 0 ? asUser[0] : Path.Combine(bin, "postgres")) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in asUser.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        if (asUser.Length > 0)
        {
            start.ArgumentList.Add(Path.Combine(bin, "postgres"));
        }

        foreach (var a in new[] { "-D", data, "-k", socket, "-c", "listen_addresses=", "-c", "fsync=off", "-p", "5432" })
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
                settings.Postgres = _connection = connection;
                return null;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or System.Net.Sockets.SocketException)
            {
                await Task.Delay(100);
            }
        }

        return "SKIPPED: the PostgreSQL cluster did not start within 20 s";
    }

    private string _connection = "";

    internal override Storage.IBoardStore NewStore()
    {
        string name = $"store_{Guid.NewGuid():N}";
        using (var c = new NpgsqlConnection(_connection))
        {
            c.Open();
            using var q = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            q.ExecuteNonQuery();
        }

        var store = new Storage.PostgresBoardStore(new NpgsqlConnectionStringBuilder(_connection) { Database = name }.ToString());
        store.Migrate();
        return store;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        NpgsqlConnection.ClearAllPools();
        if (_postgres is { HasExited: false } p)
        {
            // Our own child (runuser passes the signal on): a fast shutdown, then it is gone.
            Run("kill", "-INT", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!p.WaitForExit(10_000))
            {
                p.Kill(entireProcessTree: true);
            }
        }

        _postgres?.Dispose();
        _cluster.Dispose();
    }

    private static string? FindBinaries()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")) : []))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "postgres")))
            {
                return dir;
            }
        }

        return null;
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
