using System.Runtime.InteropServices;

namespace Spotless.Engine.Persistence;

/// <summary>The desktop systems the game's folders are laid out for.</summary>
public enum DesktopSystem
{
    /// <summary>Linux and the other free desktops: the XDG base directories.</summary>
    Linux,

    /// <summary>Windows: the roaming and local application data folders.</summary>
    Windows,

    /// <summary>macOS: the Library's Application Support and Caches folders.</summary>
    MacOS,
}

/// <summary>
/// Where the game keeps its files for the current user, by each system's conventions: the data
/// folder (preferences, the log, window state, analytics) and the cache folder (drawn pictures).
/// <list type="table">
/// <item><term>Linux</term><description><c>$XDG_DATA_HOME/spotless</c> or <c>~/.local/share/spotless</c>; <c>$XDG_CACHE_HOME/spotless</c> or <c>~/.cache/spotless</c></description></item>
/// <item><term>Windows</term><description><c>%APPDATA%\Spotless</c>; <c>%LOCALAPPDATA%\Spotless</c></description></item>
/// <item><term>macOS</term><description><c>~/Library/Application Support/Spotless</c>; <c>~/Library/Caches/Spotless</c></description></item>
/// </list>
/// The home folder is <c>HOME</c> when that names an existing folder, else the account
/// database's; when neither is usable a folder that needs it is null and <see cref="Problem"/>
/// says why. Nothing ever falls back to the temporary folder, which other users share.
/// Folders are not created here.
/// </summary>
public sealed class DataFolders
{
    /// <summary>The game's folder name on Linux (lower case, as XDG folders are).</summary>
    public const string AppFolderName = "spotless";

    /// <summary>The game's folder name on Windows and macOS.</summary>
    public const string AppDisplayName = "Spotless";

    private DataFolders(string? data, string? cache, string? problem)
    {
        Data = data;
        Cache = cache;
        Problem = problem;
    }

    /// <summary>The data folder, or null when it cannot be found (see <see cref="Problem"/>).</summary>
    public string? Data { get; }

    /// <summary>The cache folder, or null when it cannot be found (see <see cref="Problem"/>).</summary>
    public string? Cache { get; }

    /// <summary>Why a folder is null: one line naming what was tried; null when both were found.</summary>
    public string? Problem { get; }

    /// <summary>The system this process runs on.</summary>
    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The current user's folders on this system.</summary>
    public static DataFolders ForThisUser() => Resolve(CurrentSystem, Surroundings.OfThisProcess);

    /// <summary>The rule itself, apart from the process: what <paramref name="around"/> answers decides.</summary>
    internal static DataFolders Resolve(DesktopSystem system, Surroundings around)
    {
        if (system == DesktopSystem.Windows)
        {
            var roaming = around.KnownFolder(Environment.SpecialFolder.ApplicationData);
            var local = around.KnownFolder(Environment.SpecialFolder.LocalApplicationData);
            // The shell's known folders are absolute already; they need only exist.
            var data = !string.IsNullOrEmpty(roaming) && around.IsFolder(roaming) ? Path.Join(roaming, AppDisplayName) : null;
            var cache = !string.IsNullOrEmpty(local) && around.IsFolder(local) ? Path.Join(local, AppDisplayName) : null;
            var missing = data is null ? "the application data folder (%APPDATA%)" : cache is null ? "the local application data folder (%LOCALAPPDATA%)" : null;
            return new DataFolders(data, cache, missing is null ? null : $"{missing} cannot be found");
        }
        string? home = null;
        string? Home() => home ??= FindHome(around);
        string? dataFolder, cacheFolder;
        if (system == DesktopSystem.MacOS)
        {
            dataFolder = Home() is { } h1 ? Path.Join(h1, "Library", "Application Support", AppDisplayName) : null;
            cacheFolder = Home() is { } h2 ? Path.Join(h2, "Library", "Caches", AppDisplayName) : null;
        }
        else
        {
            // XDG ignores a relative XDG_DATA_HOME or XDG_CACHE_HOME.
            dataFolder = XdgOrHome(around.Variable("XDG_DATA_HOME"), Home, ".local", "share");
            cacheFolder = XdgOrHome(around.Variable("XDG_CACHE_HOME"), Home, ".cache");
        }
        var problem = dataFolder is null || cacheFolder is null
            ? "no home folder: HOME is not an existing folder and the account database names none"
            : null;
        return new DataFolders(dataFolder, cacheFolder, problem);
    }

    private static string? XdgOrHome(string? xdg, Func<string?> home, params string[] underHome)
    {
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Join(xdg, AppFolderName);
        return home() is { } h ? Path.Join([h, .. underHome, AppFolderName]) : null;
    }

    private static string? FindHome(Surroundings around)
    {
        var fromEnvironment = around.Variable("HOME");
        if (Usable(fromEnvironment, around)) return fromEnvironment;
        var fromAccount = around.AccountHome();
        return Usable(fromAccount, around) ? fromAccount : null;
    }

    private static bool Usable(string? folder, Surroundings around) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && around.IsFolder(folder);

    /// <summary>What the folders are worked out from: the environment, the account database and the file system.</summary>
    /// <param name="Variable">An environment variable's value, or null.</param>
    /// <param name="AccountHome">The account database's home folder for this user, or null.</param>
    /// <param name="IsFolder">Whether a path names an existing folder.</param>
    /// <param name="KnownFolder">One of Windows' known folders, or empty.</param>
    public sealed record Surroundings(
        Func<string, string?> Variable,
        Func<string?> AccountHome,
        Func<string, bool> IsFolder,
        Func<Environment.SpecialFolder, string?> KnownFolder)
    {
        /// <summary>This process's own environment, account and file system.</summary>
        public static Surroundings OfThisProcess { get; } = new(
            Environment.GetEnvironmentVariable,
            AccountDatabase.HomeOfThisUser,
            Directory.Exists,
            folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify));
    }
}

/// <summary>The home folder the system's account database gives the user this process runs as.</summary>
internal static class AccountDatabase
{
    /// <summary>The account's home folder (getpwuid_r), or null on Windows or when the account has none.</summary>
    public static string? HomeOfThisUser()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var uid = getuid();
            // The entry's strings live in the buffer; grown while the database says it is too small.
            for (var size = 1024; size <= 1 << 20; size *= 4)
            {
                var buffer = Marshal.AllocHGlobal(size);
                try
                {
                    var entry = Marshal.AllocHGlobal(Marshal.SizeOf<PasswdMac>());
                    try
                    {
                        var error = getpwuid_r(uid, entry, buffer, size, out var found);
                        if (error == ERANGE) continue;
                        if (error != 0 || found == 0) return null;
                        var directory = OperatingSystem.IsMacOS()
                            ? Marshal.PtrToStructure<PasswdMac>(entry).Directory
                            : Marshal.PtrToStructure<PasswdLinux>(entry).Directory;
                        return directory == 0 ? null : Marshal.PtrToStringUTF8(directory);
                    }
                    finally
                    {
                        Marshal.FreeHGlobal(entry);
                    }
                }
                finally
                {
                    Marshal.FreeHGlobal(buffer);
                }
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int ERANGE = 34; // The same on Linux and macOS.

    // struct passwd: the same leading fields on Linux; macOS puts pw_change and pw_class between
    // pw_gid and pw_gecos, so there the home folder sits further on.
    [StructLayout(LayoutKind.Sequential)]
    private struct PasswdLinux
    {
        public nint Name, Password;
        public uint Uid, Gid;
        public nint Gecos, Directory, Shell;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PasswdMac
    {
        public nint Name, Password;
        public uint Uid, Gid;
        public long Change;
        public nint Class, Gecos, Directory, Shell;
        public long Expire;
    }

    [DllImport("libc")]
    private static extern uint getuid();

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, nint entry, nint buffer, nint size, out nint result);
}
