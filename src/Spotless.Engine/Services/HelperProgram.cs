namespace Spotless.Engine.Services;

/// <summary>
/// Finds a helper program (the browser opener, the screensaver tool) by name in the folders of
/// PATH only. A bare name handed to the process starter would also be looked for in the
/// application's folder and the current folder, where anyone who can drop a file runs it.
/// </summary>
public static class HelperProgram
{
    /// <summary>
    /// The absolute path of the first executable regular file named <paramref name="name"/> in the
    /// folders of <paramref name="searchPath"/> (PATH's syntax), or null when there is none.
    /// Empty and relative entries (which mean the current folder) are skipped.
    /// </summary>
    public static string? Find(string name, string? searchPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/') || string.IsNullOrEmpty(searchPath)) return null;
        foreach (var folder in searchPath.Split(Path.PathSeparator))
        {
            if (folder.Length == 0 || !Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (IsExecutableFile(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
