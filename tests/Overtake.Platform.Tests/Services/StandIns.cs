/*
 * Provides the shared fixture for the service tests: a game host, the platform services built on
 * it and a clock that tests set. Time for the host passes only when a test calls Seconds or Frame,
 * which makes answers arrive at predictable frames. The clock is separate and does not move with
 * the frames. Disposing removes the temporary folder if one was made.
 */
using Overtake.Engine.Core;
using Overtake.Platform.Settings;

namespace Overtake.Platform.Tests.Services;

/// <summary>A headless host with the stand-in services on a fake clock: every answer after exactly <see cref="Latency"/>.</summary>
internal sealed class StandIns : IDisposable
{
    public const double Latency = 0.5;
    public const double Step = 0.05;

    private readonly string? _folder;

    /// <summary>
    /// Passing servicesJson creates the folder and writes the file as well, and any settings
    /// argument is then ignored.
    /// </summary>
    public StandIns(ServiceSettings? settings = null, bool withFolder = false, bool readSettingsFile = false, string? servicesJson = null)
    {
        if (withFolder || servicesJson is not null)
        {
            _folder = Path.Combine(Path.GetTempPath(), "overtake-service-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_folder);
            if (servicesJson is not null)
            {
                File.WriteAllText(Path.Combine(_folder, ServiceSettings.FileName), servicesJson);
            }
        }

        Host = new GameHost();
        // A null settings argument leaves Create to take the settings from the folder. The file
        // has to be written before this call, and Clock is already set because property
        // initialisers run before the constructor body.
        Services = PlatformServices.Create(Host, _folder, readSettingsFile || servicesJson is not null ? null : settings ?? ServiceSettings.WithFixedLatency(Latency), Clock);
    }

    public GameHost Host { get; }

    public PlatformServices Services { get; }

    public ManualClock Clock { get; } = new();

    public string Folder => _folder ?? throw new InvalidOperationException("Made without a folder.");

    public string FilePath(string name) => Path.Combine(Folder, name);

    /// <summary>Runs frames of <see cref="Step"/> real seconds for about <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds)
    {
        // Rounds up to whole frames, so 0.12 s runs three. Subtracting 1e-9 stops a quotient that
        // floating point puts just above a whole number from costing an extra frame.
        int frames = (int)Math.Ceiling(seconds / Step - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(Step);
        }
    }

    /// <summary>One frame: what was posted for "next frame" arrives.</summary>
    public void Frame() => Host.RunFrame(Step);

    public void InitializePrimary()
    {
        // The answer is discarded; callers only need the latency to have run out.
        Services.PrimaryAds.Initialize(static _ => { });
        Seconds(Latency);
    }

    public void Dispose()
    {
        if (_folder is not null)
        {
            try
            {
                // A file still in use must not fail a test that has otherwise passed, so an
                // IOException here leaves the folder behind.
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed start in UTC keeps results independent of the day and machine the tests run on.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2025, 3, 14, 9, 26, 53, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
