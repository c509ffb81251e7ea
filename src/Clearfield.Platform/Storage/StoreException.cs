namespace Clearfield.Platform.Storage;

/// <summary>The saved game could not be opened or written. The message is one sentence for the player.</summary>
public class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The file is damaged, truncated or not a saved game; the caller moves it aside.</summary>
public sealed class StoreCorruptException(string message, Exception? inner = null) : StoreException(message, inner);

/// <summary>Another running game holds the file; it must be left as it is.</summary>
public sealed class StoreLockedException(string message, Exception? inner = null) : StoreException(message, inner);

/// <summary>
/// The saved game cannot be written (a read-only file or folder, a full disk, a folder path through a
/// file). Thrown by the constructor before anything was created or moved, and by writes outside a frame.
/// </summary>
public sealed class StoreUnwritableException(string path, string reason, Exception? inner = null)
    : StoreException($"The saved game '{path}' cannot be written: {reason}.", inner)
{
    public string Path { get; } = path;

    /// <summary>Why, as a clause that fits "cannot be written: …" ("the disk is full").</summary>
    public string Reason { get; } = reason;
}
