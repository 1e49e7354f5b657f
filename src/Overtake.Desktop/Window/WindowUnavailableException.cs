namespace Overtake.Desktop.Window;

/// <summary>The game window cannot be opened here (no display, no OpenGL 3.3). The message says why, for the player.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
