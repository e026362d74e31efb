/*
 * Checks where the game's data and cache folders go on each desktop system, and that a missing one
 * comes with a reason. The table test hands DataFolders.Resolve a made-up machine built by World,
 * so Linux, macOS and Windows rules run on whichever system hosts the tests. A second test asks
 * the real process through ForThisUser and, on Linux, reads the account database as well.
 */
using Spotless.Engine.Persistence;

namespace Spotless.Engine.Tests.Persistence;

public sealed class DataFoldersTests
{
    // The folders that exist in the table's world: a home of the account's own, another that
    // HOME may name, and the Windows known folders.
    private static readonly string[] Existing = ["/home/p", "/home/env", @"C:\Users\p\AppData\Roaming", @"C:\Users\p\AppData\Local"];

    /// <summary>
    /// Builds the four lookups that Resolve depends on: environment variables, the account's home,
    /// whether a folder exists, and the Windows known folders. Anything under /data exists too,
    /// which serves the XDG rows. With windowsFolders false each known folder is an empty string,
    /// the same answer .NET gives for one it cannot find.
    /// </summary>
    private static DataFolders.Surroundings World(string? home, string? account, string? xdgData = null, string? xdgCache = null,
        bool windowsFolders = true) => new(
        name => name switch
        {
            "HOME" => home,
            "XDG_DATA_HOME" => xdgData,
            "XDG_CACHE_HOME" => xdgCache,
            _ => null,
        },
        () => account,
        folder => Existing.Contains(folder) || folder.StartsWith("/data", StringComparison.Ordinal),
        known => !windowsFolders ? "" : known switch
        {
            Environment.SpecialFolder.ApplicationData => @"C:\Users\p\AppData\Roaming",
            Environment.SpecialFolder.LocalApplicationData => @"C:\Users\p\AppData\Local",
            _ => "",
        });

    public static TheoryData<string, DesktopSystem, DataFolders.Surroundings, string?, string?> Table => new()
    {
        // Linux: XDG first (a relative or empty one is ignored), then the home folder.
        { "xdg", DesktopSystem.Linux, World("/home/p", null, "/data", "/data/cache"), "/data/spotless", "/data/cache/spotless" },
        { "home", DesktopSystem.Linux, World("/home/p", null), "/home/p/.local/share/spotless", "/home/p/.cache/spotless" },
        { "empty xdg", DesktopSystem.Linux, World("/home/p", null, "", ""), "/home/p/.local/share/spotless", "/home/p/.cache/spotless" },
        { "relative xdg", DesktopSystem.Linux, World("/home/p", null, "relative/dir", "rel"), "/home/p/.local/share/spotless", "/home/p/.cache/spotless" },
        // HOME unset, missing, relative: the account database's home; never the temporary folder.
        { "no HOME", DesktopSystem.Linux, World(null, "/home/p"), "/home/p/.local/share/spotless", "/home/p/.cache/spotless" },
        { "HOME missing", DesktopSystem.Linux, World("/nonexistent", "/home/p"), "/home/p/.local/share/spotless", "/home/p/.cache/spotless" },
        { "HOME relative", DesktopSystem.Linux, World("home/p", "/home/p"), "/home/p/.local/share/spotless", "/home/p/.cache/spotless" },
        { "HOME usable", DesktopSystem.Linux, World("/home/env", "/home/p"), "/home/env/.local/share/spotless", "/home/env/.cache/spotless" },
        { "no home at all", DesktopSystem.Linux, World("/nonexistent", "/nonexistent"), null, null },
        { "account has none", DesktopSystem.Linux, World(null, null), null, null },
        { "xdg without home", DesktopSystem.Linux, World(null, null, "/data"), "/data/spotless", null },
        // macOS: the Library folders, with the same home rule; XDG is not a macOS convention.
        { "mac", DesktopSystem.MacOS, World("/home/p", null, "/data"), "/home/p/Library/Application Support/Spotless", "/home/p/Library/Caches/Spotless" },
        { "mac no HOME", DesktopSystem.MacOS, World(null, "/home/p"), "/home/p/Library/Application Support/Spotless", "/home/p/Library/Caches/Spotless" },
        { "mac no home", DesktopSystem.MacOS, World(null, null), null, null },
        // Windows: the roaming folder for data, the local one for the cache.
        { "windows", DesktopSystem.Windows, World(null, null, "/data"), Path.Join(@"C:\Users\p\AppData\Roaming", "Spotless"), Path.Join(@"C:\Users\p\AppData\Local", "Spotless") },
        { "windows without folders", DesktopSystem.Windows, World("/home/p", "/home/p", windowsFolders: false), null, null },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_system_finds_its_data_and_cache_folders_and_says_why_when_it_cannot(
        string row, DesktopSystem system, DataFolders.Surroundings around, string? data, string? cache)
    {
        var folders = DataFolders.Resolve(system, around);

        // Compared as a pair, so a failure shows both folders.
        Assert.Equal((data, cache), (folders.Data, folders.Cache));
        // One missing folder is enough to require a reason, and a reason may appear only then. The
        // row name is the failure message, since the surroundings print nothing useful.
        if (data is null || cache is null) Assert.False(string.IsNullOrWhiteSpace(folders.Problem), row);
        else Assert.Null(folders.Problem);
    }

    /// <summary>
    /// Depends on the real account, which therefore needs a usable data folder on the machine that
    /// runs the tests.
    /// </summary>
    [Fact]
    public void This_process_gets_rooted_folders_and_on_linux_the_account_database_names_a_home()
    {
        var folders = DataFolders.ForThisUser();

        // IsPathRooted is false for null, so this also fails when no data folder was found.
        Assert.True(Path.IsPathRooted(folders.Data));
        Assert.Equal("spotless", Path.GetFileName(folders.Data), StringComparer.OrdinalIgnoreCase);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetEnvironmentVariable("HOME");
            // Repeats the order of the table's Linux rows: a rooted XDG_DATA_HOME wins, then an
            // existing HOME. If neither holds, only the general checks above apply.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) Assert.Equal(Path.Combine(xdg, "spotless"), folders.Data);
            else if (Directory.Exists(home)) Assert.Equal(Path.Combine(home!, ".local", "share", "spotless"), folders.Data);
            // Asked directly, because with a usable HOME the lookup above would not need the
            // account database and a broken one would go unnoticed.
            var account = AccountDatabase.HomeOfThisUser();
            Assert.True(Path.IsPathRooted(account), $"the account database gave '{account}'");
        }
    }
}
