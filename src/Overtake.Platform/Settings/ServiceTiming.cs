using Overtake.Engine.Core;

namespace Overtake.Platform.Settings;

/// <summary>
/// Delivers the stand-ins' answers later on the host's frame thread, after a latency drawn from the settings.
/// It has its own random source so service timing never disturbs the game's seeded one.
/// </summary>
internal sealed class ServiceTiming
{
    private readonly GameHost _host;
    private readonly ServiceSettings _settings;
    private readonly Random _random;

    public ServiceTiming(GameHost host, ServiceSettings settings)
    {
        _host = host;
        _settings = settings;
#pragma warning disable CA5394 // latency jitter, not security
        _random = new Random(settings.Seed);
#pragma warning restore CA5394
    }

    public GameHost Host => _host;

    public ServiceSettings Settings => _settings;

    public double NextLatency()
    {
        var l = _settings.Latency;
#pragma warning disable CA5394 // latency jitter, not security
        return l.MaxSeconds <= l.MinSeconds ? l.MinSeconds : l.MinSeconds + (l.MaxSeconds - l.MinSeconds) * _random.NextDouble();
#pragma warning restore CA5394
    }

    /// <summary>Runs <paramref name="answer"/> on the frame thread after a network-like delay.</summary>
    public void Later(Action answer) => _host.Dispatcher.PostAfter(NextLatency(), answer);

    /// <summary>Runs <paramref name="answer"/> at the start of the next frame.</summary>
    public void NextFrame(Action answer) => _host.Dispatcher.Post(answer);
}
