namespace Overtake.Platform.Online;

/// <summary>What online play keeps in the data folder.</summary>
public static class OnlineFiles
{
    /// <summary>The settings: on or off, the server's address, the display name.</summary>
    public const string SettingsFileName = "online.json";

    /// <summary>The install's key, readable by the user only, made when online play is first turned on.</summary>
    public const string KeyFileName = "online.key";

    /// <summary>Recordings waiting to be sent, one file each, under the data folder.</summary>
    public const string OutboxFolderName = "outbox";

    /// <summary>
    /// The world's best endless run, downloaded once a launch into the replays folder and kept there for the
    /// ghost (it is read like the player's own best, from the file, so the run's start never waits on the network).
    /// </summary>
    public const string WorldBestFileName = "world-0.ovr";
}
