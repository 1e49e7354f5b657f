namespace Overtake.Platform.Storage;

/// <summary>The file holds something, but not a progress table we can read.</summary>
internal sealed class UnreadableStoreException : Exception
{
    public UnreadableStoreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
