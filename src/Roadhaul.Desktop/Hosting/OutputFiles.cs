namespace Roadhaul.Desktop.Hosting;

/// <summary>A file that a flag asked for (<c>--trace</c>, <c>--report</c>, <c>--screenshot</c>) could not be written.</summary>
public sealed class OutputException(string flag, string path, string reason)
    : Exception($"cannot write the {flag} file '{path}': {reason}")
{
    public string Flag { get; } = flag;
    public string OutputPath { get; } = path;
}

/// <summary>
/// Checks, before the run starts, that the files the flags name can be written, and words what
/// went wrong with one for the player.
/// </summary>
public static class OutputFiles
{
    /// <summary>
    /// Null when <paramref name="path"/> can be written; otherwise why not. Creates the file's
    /// folder if needed; a file that did not exist is removed again, an existing one is left as it is.
    /// </summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file name";
        }
        try
        {
            var full = Path.GetFullPath(path);
            if (Prepare(full) is { } problem)
            {
                return problem;
            }
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed)
            {
                File.Delete(full);
            }
            return null;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            return Reason(ex);
        }
    }

    /// <summary>
    /// Makes the folder for the file at <paramref name="fullPath"/>; null when the file can be
    /// created there, otherwise why not. IO errors beyond those it words are left to the caller.
    /// </summary>
    public static string? Prepare(string fullPath)
    {
        if (Directory.Exists(fullPath))
        {
            return "it is a folder";
        }
        var folder = Path.GetDirectoryName(fullPath);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }
        for (var above = folder; !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
        {
            if (File.Exists(above))
            {
                return $"'{above}' is a file, not a folder";
            }
        }
        Directory.CreateDirectory(folder);
        return null;
    }

    /// <summary>Throws an <see cref="OutputException"/> for the first path that cannot be written.</summary>
    public static void Check(string flag, IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (Problem(path) is { } problem)
            {
                throw new OutputException(flag, path, problem);
            }
        }
    }

    /// <summary>The errors that writing a file can end in.</summary>
    public static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>What went wrong, without the path that the caller names anyway.</summary>
    public static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "its folder does not exist",
        PathTooLongException => "the path is too long",
        _ => Trimmed(ex.Message),
    };

    // .NET appends " : 'path'" to some messages ("No space left on device : '/dev/full'").
    private static string Trimmed(string message)
    {
        var cut = message.LastIndexOf(" : '", StringComparison.Ordinal);
        var text = (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
        return text.Length == 0 ? "the file could not be written" : char.ToLowerInvariant(text[0]) + text[1..];
    }
}
