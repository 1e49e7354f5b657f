using Overtake.Engine.Core;
using Overtake.Engine.Replay;
using Overtake.Engine.Services;
using Overtake.Engine.Storage;
using Overtake.Game.Scenes;

namespace Overtake.Game.Gameplay;

/// <summary>Builds the host a recorded run is replayed in.</summary>
public static class ReplayHost
{
    /// <summary>
    /// A host set up to replay <paramref name="data"/>: its store an in-memory copy of the recorded values, its
    /// clocks where the recorded run's began, the recorded input in place of the devices, the run scene pending.
    /// <paramref name="replaysFolder"/> is only read (for the endless run's ghost).
    /// </summary>
    public static (GameHost Host, ReplayService Service) Create(ReplayData data, string? replaysFolder, Log? log = null, bool rethrow = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReplayService.CheckRanges(data);
        var store = new MemoryProgressStore();
        foreach (var e in data.Store)
        {
            if (e.Type == StoreValueType.Int)
            {
                store.SetInt(e.Key, e.IntValue);
            }
            else
            {
                store.SetFloat(e.Key, e.FloatValue);
            }
        }

        var host = new GameHost(new HostOptions
        {
            Store = store,
            Seed = data.RunSeed,
            Log = log,
            TouchMode = data.Touch,
            ScreenWidth = data.ScreenWidth,
            ScreenHeight = data.ScreenHeight,
            RethrowErrors = rethrow,
        });
        var service = new ReplayService(replaysFolder, writes: false, playing: data, log: host.Log);
        host.Services.Register(service);
        GameScenes.Register(host);
        host.RestoreStartState(data.Start);
        host.Playback = new InputPlayback(data);
        host.Scenes.Load(RunScene.BuildIndex);
        return (host, service);
    }

}
