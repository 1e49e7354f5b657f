namespace Overtake.Platform.Online;

/// <summary>The board of a game that is never online (tests, replays, demos): nothing is sent, nothing is read.</summary>
public sealed class OfflineBoard : IOnlineBoard
{
    public OnlineSettings Settings { get; private set; } = new();

    public OnlineState State => OnlineState.Off;

    public string? Problem => null;

    public int Pending => 0;

    public string? Apply(OnlineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem)
        {
            return problem;
        }

        Settings = settings;
        return null;
    }

    public string TakeTicket() => "";

    public void Submit(ReadOnlyMemory<byte> recording)
    {
    }

    public void FetchBoard(string board, string day, int top, Action<BoardView?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(null);
    }
}
