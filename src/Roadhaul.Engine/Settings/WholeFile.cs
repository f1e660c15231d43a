using System.Globalization;

namespace Roadhaul.Engine.Settings;

/// <summary>
/// Saves a file whole or not at all: the bytes go to a temporary file of a fresh name beside it,
/// flushed to disk, which is then renamed over the old file and the folder synced, so an interrupted
/// save leaves either the old or the new file whole. Files that cannot be read are kept aside under
/// a stamped name of their own.
/// </summary>
public static class WholeFile
{
    /// <summary>A temporary file of a save is named <c>FILE.&lt;process&gt;-&lt;count&gt;.tmp</c>.</summary>
    public const string TempSuffix = ".tmp";

    private const string CorruptSuffix = ".corrupt-";
    private const string CorruptStampFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> whole; <paramref name="tempCount"/>
    /// numbers the caller's temporary files. Throws the I/O error and leaves no temporary file behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, ref int tempCount, Action? beforeReplace = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string? tempPath = null;
        try
        {
            using (var stream = CreateTemp(path, ref tempCount, out tempPath))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            beforeReplace?.Invoke();
            File.Move(tempPath, path, overwrite: true);
            tempPath = null;
            DirectorySync.TrySync(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tempPath is not null)
            {
                try
                {
                    File.Delete(tempPath);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // Found and removed by the next start.
                }
            }

            throw;
        }
    }

    /// <summary>A name beside <paramref name="path"/> for keeping a damaged file, stamped with the time and free.</summary>
    public static string AsidePath(string path, DateTime utcNow)
    {
        if (utcNow.Kind == DateTimeKind.Local)
        {
            utcNow = utcNow.ToUniversalTime();
        }

        var stem = path + CorruptSuffix + utcNow.ToString(CorruptStampFormat, CultureInfo.InvariantCulture);
        var keptPath = stem;
        for (var n = 1; File.Exists(keptPath) || Directory.Exists(keptPath); n++)
        {
            keptPath = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return keptPath;
    }

    /// <summary>
    /// A new temporary file beside the file. Each save picks a fresh name and never opens what is
    /// already there, so a leftover file, a folder or a link of that name is passed by, not written through.
    /// </summary>
    private static FileStream CreateTemp(string path, ref int tempCount, out string tempPath)
    {
        for (var attempt = 1; ; attempt++)
        {
            tempCount++;
            tempPath = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
                + tempCount.ToString(CultureInfo.InvariantCulture) + TempSuffix;
            try
            {
                return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && attempt < 16
                && (File.Exists(tempPath) || Directory.Exists(tempPath)))
            {
                // Taken: try the next name.
            }
        }
    }
}
