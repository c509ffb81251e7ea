namespace Clearfield.Desktop;

/// <summary>
/// Checks the paths the command line names before anything runs, so that a run never ends in an
/// exception over a file it could have refused at the start. Each problem is one sentence naming the
/// option and the path. Nothing is left behind: writability is tried with a file that deletes itself.
/// </summary>
internal static class PathCheck
{
    /// <summary>A file to read: it must exist, be a file and open for reading.</summary>
    public static string? InputFile(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file path, not an empty one.";
        if (Directory.Exists(path)) return $"{option} names '{path}', which is a folder, not a file.";
        if (!File.Exists(path))
            return FileAbove(path) is string file
                ? $"{option} names '{path}', but '{file}' is a file, not a folder."
                : $"{option} names '{path}', but there is no such file.";
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} cannot read '{path}' ({(ex is UnauthorizedAccessException ? "permission denied" : "it does not open")}).";
        }
    }

    /// <summary>A file to write: not a folder, under folders that exist or can be made, in a place that takes files.</summary>
    public static string? OutputFile(string option, string path, string? extension = null)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file path, not an empty one.";
        if (Directory.Exists(path) || EndsWithSeparator(path)) return $"{option} names '{path}', which is a folder, not a file.";
        if (extension != null && !path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            return $"{option} writes a {extension[1..].ToUpperInvariant()} file, so its name must end in {extension}, unlike '{path}'.";
        if (FileAbove(path) is string file) return $"{option} cannot write '{path}': '{file}' is a file, not a folder.";
        string full = Path.GetFullPath(path);
        try
        {
            if (File.Exists(full))
            {
                // Opened for writing without truncating: the old file stays as it is until the run writes it.
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else TryCreateIn(NearestFolder(Path.GetDirectoryName(full)!));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} cannot write '{path}' ({Reason(ex)}).";
        }
    }

    /// <summary>
    /// The saved-game file: not a folder, and a new one needs a folder that takes files. An existing
    /// save is left to the store, which says what it can and cannot do with it (read-only, held, damaged).
    /// </summary>
    public static string? StoreFile(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (Directory.Exists(path) || EndsWithSeparator(path)) return $"{option} names '{path}', which is a folder, not a saved-game file.";
        // A file where a folder should be, like an existing save, is the store's to word.
        if (File.Exists(path) || FileAbove(path) != null) return null;
        string folder = NearestFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            TryCreateIn(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} names '{path}', but no save can be kept there: the folder '{folder}' takes no new files ({Reason(ex)}).";
        }
    }

    /// <summary>A folder to write into: not a file, under folders that exist or can be made, in a place that takes files.</summary>
    public static string? OutputFolder(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a folder path, not an empty one.";
        if (File.Exists(path)) return $"{option} names '{path}', which is a file, not a folder.";
        if (FileAbove(path) is string file) return $"{option} cannot use '{path}': '{file}' is a file, not a folder.";
        try
        {
            TryCreateIn(NearestFolder(Path.GetFullPath(path)));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} cannot write into '{path}' ({Reason(ex)}).";
        }
    }

    /// <summary>Whether two paths name the same file.</summary>
    public static bool Same(string a, string b) => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    private static bool EndsWithSeparator(string path) => path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar);

    /// <summary>The first existing file among the folders above <paramref name="path"/>, where a folder was needed.</summary>
    private static string? FileAbove(string path)
    {
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    private static string NearestFolder(string dir)
    {
        while (!Directory.Exists(dir)) dir = Path.GetDirectoryName(dir) ?? Path.GetPathRoot(dir)!;
        return dir;
    }

    private static void TryCreateIn(string dir)
    {
        var probe = Path.Combine(dir, ".clearfield-write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException io when io.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) => "the file system is read-only",
        _ => "no file can be made there",
    };
}
