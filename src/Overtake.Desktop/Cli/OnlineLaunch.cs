using Overtake.Engine.Core;
using Overtake.Game.Gameplay;
using Overtake.Platform.Online;

namespace Overtake.Desktop.Cli;

/// <summary>The online board's client for a game launch with a data folder (never a replay, a demo or a store command).</summary>
public static class OnlineLaunch
{
    /// <summary>
    /// Makes the client from online.json and registers it as the host's <see cref="IOnlineBoard"/>. With online play
    /// off (the default) it touches nothing: no key, no network, no outbox. Dispose it at exit: its worker stops and
    /// what is not sent yet stays in the outbox for the next launch.
    /// </summary>
    public static OnlineService Start(GameHost host, string dataDir, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var online = new OnlineService(new OnlineServiceOptions
        {
            DataDirectory = dataDir,
            Log = host.Log,
            Post = host.Dispatcher.Post,
            WorldBestPath = Path.Combine(dataDir, ReplayService.FolderName, OnlineFiles.WorldBestFileName),
            CheckWorldBest = ReplayService.CheckEndlessGhost,
            WorldBestMaxBytes = (int)ReplayService.GhostMaximumFileBytes,
            Handler = handler,
        });
        host.Services.Register<IOnlineBoard>(online);
        return online;
    }
}
