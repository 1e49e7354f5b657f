namespace Overtake.Desktop.Window;

/// <summary>A window that must have a given size (a replay's recorded screen) fits on no monitor here.</summary>
public sealed class WindowTooLargeException : Exception
{
    public WindowTooLargeException(int width, int height, int largestWidth, int largestHeight)
        : base($"its screen size {width}x{height} is larger than any monitor here (the largest is {largestWidth}x{largestHeight})")
    {
    }

    public WindowTooLargeException()
    {
    }

    public WindowTooLargeException(string message)
        : base(message)
    {
    }

    public WindowTooLargeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
