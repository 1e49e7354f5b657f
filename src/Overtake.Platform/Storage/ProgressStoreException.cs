namespace Overtake.Platform.Storage;

/// <summary>
/// The progress folder or file cannot be used at all (cannot be created, opened or written).
/// The message names the path, so the program can print it and exit.
/// A file that is merely unreadable never raises this: it is moved aside instead.
/// </summary>
public sealed class ProgressStoreException : Exception
{
    public ProgressStoreException()
    {
    }

    public ProgressStoreException(string message)
        : base(message)
    {
    }

    public ProgressStoreException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
