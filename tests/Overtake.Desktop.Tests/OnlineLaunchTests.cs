using System.Net;
using System.Net.Sockets;

namespace Overtake.Desktop.Tests;

/// <summary>The launcher's online client: nothing of it with online play off, and a server that is not there costs a launch nothing.</summary>
public sealed class OnlineLaunchTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("overtake-online-launch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static readonly string[] OnlineFileNames = ["online.json", "online.key", "outbox"];

    [Fact]
    public void Online_off_leaves_no_online_file_and_on_against_a_closed_port_the_game_still_plays_and_exits()
    {
        string off = Path.Combine(_folder, "off");
        var result = GameProcess.Run(null, ["--headless", "--frames", "900", "--scene", "2", "--data-dir", off], Timeout);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(off).Select(Path.GetFileName), OnlineFileNames.Contains);

        // A port nobody listens on: the run is played and recorded as ever, without a ticket, so nothing waits to be sent.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        string on = Path.Combine(_folder, "on");
        Directory.CreateDirectory(on);
        File.WriteAllText(Path.Combine(on, "online.json"), $$"""{"enabled": true, "address": "http://127.0.0.1:{{port}}", "name": "Tester"}""");
        result = GameProcess.Run(null, ["--headless", "--frames", "2400", "--scene", "2", "--data-dir", on], Timeout);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.True(File.Exists(Path.Combine(on, "replays", "last.ovr")));
        Assert.True(File.Exists(Path.Combine(on, "online.key")));
        Assert.False(Directory.Exists(Path.Combine(on, "outbox")));
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(on, "online.key")), File.ReadAllText(Path.Combine(on, "overtake.log")), StringComparison.Ordinal);
    }
}
