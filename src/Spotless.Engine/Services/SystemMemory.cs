namespace Spotless.Engine.Services;

/// <summary>Total memory of the machine.</summary>
public static class SystemMemory
{
    /// <summary>The kernel's memory summary on Linux.</summary>
    public const string MemInfoPath = "/proc/meminfo";

    /// <summary>
    /// Total memory in megabytes: the MemTotal line of <paramref name="memInfoPath"/> where it can
    /// be read, otherwise what the runtime reports as available to it.
    /// </summary>
    public static int TotalMB(string memInfoPath = MemInfoPath) =>
        TryReadMemInfo(memInfoPath, out var mb) ? mb : RuntimeTotalMB();

    internal static bool TryReadMemInfo(string path, out int megabytes)
    {
        megabytes = 0;
        try
        {
            if (!File.Exists(path)) return false;
            foreach (var line in File.ReadLines(path))
            {
                // "MemTotal:       16318480 kB"
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 3 || parts[2] != "kB" || !long.TryParse(parts[1], out var kb) || kb <= 0) return false;
                megabytes = (int)Math.Min(int.MaxValue, kb / 1024);
                return megabytes > 0;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }

    internal static int RuntimeTotalMB() =>
        (int)Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), 1, int.MaxValue);
}
