namespace Overtake.Platform.Storage;

/// <summary>Checks on the data folder's own name, made before anything in it is opened.</summary>
public static class DataFolder
{
    /// <summary>
    /// Refuses a folder name that held bytes which are not UTF-8: .NET reads such a name (from the command line or the
    /// environment) with U+FFFD in their place, which names another folder, so the player's progress would silently
    /// go somewhere else.
    /// </summary>
    /// <exception cref="ProgressStoreException">The name holds U+FFFD.</exception>
    public static void RefuseUndecodableName(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (folder.Contains('\uFFFD', StringComparison.Ordinal))
        {
            throw new ProgressStoreException(
                $"The data folder name '{folder}' is not valid UTF-8 text (U+FFFD marks the bytes that are not); "
                + "give a folder whose name is (--data-dir).");
        }
    }
}
