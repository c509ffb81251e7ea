namespace Clearfield.Platform.Storage;

/// <summary>
/// How the saved game is doing: the first error a frame commit met (kept after saving works again, so
/// the end of a run can still tell), the changed keys not yet on disk, and whether commits fail now.
/// </summary>
public readonly record struct StoreHealth(string? FirstError, int UnsavedWrites, bool Failing);
