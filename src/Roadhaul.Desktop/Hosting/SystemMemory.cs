/*
 * Sizes the machine's memory in whole megabytes, taking the kernel's own figure where it can be
 * read and the garbage collector's otherwise, so a caller gets a number on every platform.
 */
using System.Globalization;

namespace Roadhaul.Desktop.Hosting;

public static class SystemMemory
{
    /// <summary>Total physical memory in MB, read from the OS (/proc/meminfo on Linux).</summary>
    public static int ReadMegabytes()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    {
                        // Keeping only the digits drops the label, padding and unit: "MemTotal:
                        // 16384000 kB" becomes 16384000, and 16000 MB after the division.
                        var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                        if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                        {
                            return (int)Math.Min(int.MaxValue, kb / 1024);
                        }
                    }
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // Reached when the file is absent, unreadable or has no usable line; this figure respects
        // a container's memory limit.
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
