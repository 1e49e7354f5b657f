namespace Overtake.Server;

/// <summary>The server's settings: the "Board" section of its configuration (appsettings, Board__X variables, --Board:X=).</summary>
public sealed class BoardSettings
{
    /// <summary>The loopback port to listen on (0: any free one).</summary>
    public int Port { get; set; } = 5080;

    /// <summary>Where the board's SQLite file lives; empty for the user's local data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// A PostgreSQL connection string: set, the board is kept there instead of the SQLite file, and several servers
    /// may share it. It may hold a password: give it through the environment (Board__Postgres), never the command line.
    /// </summary>
    public string Postgres { get; set; } = "";

    /// <summary>Largest request body: a recording of a long run fits many times over.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    public int MaxFrameBytes { get; set; } = 16 * 1024 * 1024;

    public double MaxRunSeconds { get; set; } = 2 * 3600;

    public double MinFrameSeconds { get; set; } = 1.0 / 500;

    public double MaxFrameSeconds { get; set; } = 0.25;

    /// <summary>Frames past <see cref="MaxFrameSeconds"/> (hitches of the player's machine) a run may hold.</summary>
    public int MaxLongFrames { get; set; } = 5;

    /// <summary>Wall seconds one replay may take before it is given up.</summary>
    public double VerifySecondsBudget { get; set; } = 120;

    public double TicketLifetimeHours { get; set; } = 24;

    /// <summary>
    /// What the wall time between ticket and submission may fall short of the run's own real seconds: the clocks
    /// of two machines and the rounding of a frame, no more (the result panel and the network only add time).
    /// </summary>
    public double TicketSlackSeconds { get; set; } = 5;

    /// <summary>Runs waiting or being replayed; a submission past it is answered 503.</summary>
    public int QueueCapacity { get; set; } = 256;

    /// <summary>
    /// Verifier threads (replays take turns in one process; more threads only keep one ready). 0: this server only
    /// queues, and verifier processes (<c>--role verifier</c>) on the same store replay.
    /// </summary>
    public int Verifiers { get; set; } = 1;

    /// <summary>Set for a verifier process: it shares its store with a server and other verifiers.</summary>
    internal bool VerifierRole { get; set; }

    public int RequestsPerMinutePerKey { get; set; } = 60;

    public int RequestsPerMinutePerAddress { get; set; } = 300;

    /// <summary>The most rows a board read returns.</summary>
    public int MaxTop { get; set; } = 100;

    public string DatabasePath()
    {
        string folder = DataDirectory.Length > 0
            ? DataDirectory
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "overtake-server");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "board.db");
    }

    public Verify.VerifyLimits Limits() => new()
    {
        MaxFrameBytes = MaxFrameBytes,
        MaxRunSeconds = MaxRunSeconds,
        MinFrameSeconds = MinFrameSeconds,
        MaxFrameSeconds = MaxFrameSeconds,
        MaxLongFrames = MaxLongFrames,
        TimeBudget = TimeSpan.FromSeconds(VerifySecondsBudget),
    };

    /// <summary>A setting no server can run with, named.</summary>
    public void Validate()
    {
        static void Require(bool ok, string what)
        {
            if (!ok)
            {
                throw new InvalidOperationException($"Board setting {what} is out of range.");
            }
        }

        Require(Port is >= 0 and <= 65535, nameof(Port));
        Require(MaxBodyBytes > 0, nameof(MaxBodyBytes));
        Require(MaxFrameBytes > 0, nameof(MaxFrameBytes));
        Require(MaxRunSeconds > 0, nameof(MaxRunSeconds));
        Require(MinFrameSeconds > 0 && MaxFrameSeconds >= MinFrameSeconds, nameof(MinFrameSeconds));
        Require(MaxLongFrames >= 0, nameof(MaxLongFrames));
        Require(VerifySecondsBudget > 0, nameof(VerifySecondsBudget));
        Require(TicketLifetimeHours > 0, nameof(TicketLifetimeHours));
        Require(TicketSlackSeconds >= 0, nameof(TicketSlackSeconds));
        Require(QueueCapacity > 0, nameof(QueueCapacity));
        Require(Verifiers is >= 0 and <= 64, nameof(Verifiers));
        Require(RequestsPerMinutePerKey > 0, nameof(RequestsPerMinutePerKey));
        Require(RequestsPerMinutePerAddress > 0, nameof(RequestsPerMinutePerAddress));
        Require(MaxTop is > 0 and <= 1000, nameof(MaxTop));
    }
}
