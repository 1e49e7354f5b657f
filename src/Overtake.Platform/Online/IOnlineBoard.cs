namespace Overtake.Platform.Online;

/// <summary>Where the game stands with the online board.</summary>
public enum OnlineState
{
    /// <summary>Online play is turned off (the default): nothing is sent or fetched.</summary>
    Off,

    /// <summary>Turned on, and the server has not answered yet.</summary>
    Connecting,

    /// <summary>The server answered the last request.</summary>
    Online,

    /// <summary>Turned on, but the server cannot be reached (or refused us): runs wait in the outbox.</summary>
    Offline,
}

/// <summary>One line of a board.</summary>
public sealed record BoardEntry(int Rank, string Name, double Value, bool Mine);

/// <summary>A board as the server gave it: its top lines, the player's own line and the lines around it.</summary>
public sealed record BoardView(string Board, string Day, IReadOnlyList<BoardEntry> Top, BoardEntry? Me, IReadOnlyList<BoardEntry> Around);

/// <summary>
/// The game's side of the online board. Every call returns at once and never blocks the frame: network work runs
/// on a background worker, and answers come back on the frame thread (through the host's dispatcher). With online
/// play off, nothing is sent and every fetch answers null.
/// </summary>
public interface IOnlineBoard
{
    /// <summary>The settings in use (a copy: change them through <see cref="Apply"/>).</summary>
    OnlineSettings Settings { get; }

    OnlineState State { get; }

    /// <summary>Why the last request failed, in a few words for the panel ("server not reachable"); null when none did.</summary>
    string? Problem { get; }

    /// <summary>Recordings waiting in the outbox to be sent.</summary>
    int Pending { get; }

    /// <summary>
    /// Saves new settings and acts on them: turning online on makes the install's key (once) and registers it,
    /// a new name is sent to the server. Returns the reason the settings were refused (a bad address or name),
    /// or null when they were taken.
    /// </summary>
    string? Apply(OnlineSettings settings);

    /// <summary>
    /// A ticket for the run that starts now ("" when offline or none is ready yet). Each ticket is given out once;
    /// the next one is asked for in the background.
    /// </summary>
    string TakeTicket();

    /// <summary>
    /// Puts a finished run's recording (the file's bytes) in the outbox, durably, and lets the worker send it.
    /// Safe from any thread; a recording without a ticket is not sent (it could never reach a board).
    /// </summary>
    void Submit(ReadOnlyMemory<byte> recording);

    /// <summary>
    /// Reads a board in the background (<paramref name="day"/>: <see cref="OnlineBoards.AllTime"/>,
    /// <see cref="OnlineBoards.Today"/> or yyyy-MM-dd); <paramref name="done"/> runs on the frame thread with the
    /// board, or null when it could not be read in time (shown as "offline").
    /// </summary>
    void FetchBoard(string board, string day, int top, Action<BoardView?> done);
}
