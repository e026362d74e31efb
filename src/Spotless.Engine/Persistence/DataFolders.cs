namespace Spotless.Engine.Persistence;

/// <summary>Where the game keeps its files (preferences, log) for the current user.</summary>
public static class DataFolders
{
    /// <summary>The folder's name under the platform's data folder.</summary>
    public const string AppFolderName = "spotless";

    /// <summary>
    /// The default data folder: <c>$XDG_DATA_HOME/spotless</c>, else <c>~/.local/share/spotless</c>
    /// on Linux; <c>LocalApplicationData/spotless</c> elsewhere. The folder is not created.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            return ForLinux(
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }

    /// <summary>The Linux rule, apart from the environment: XDG ignores a relative XDG_DATA_HOME.</summary>
    internal static string ForLinux(string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
