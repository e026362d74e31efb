/*
 * Runs packaging/install.sh as a child process to install a build into a temporary prefix, start
 * the installed game and uninstall it, and checks that one version number is shared by the build
 * properties, the game and the changelog. The install test rests on snapshots of the prefix's
 * tree: what the install adds must match the script's own list, and after the uninstall the tree
 * must equal the first snapshot. Run waits for a process to end and leaves its exit code to the
 * caller.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Install;

/// <summary>
/// packaging/install.sh against the game this test run built (the framework-dependent build: a
/// player build's publish would take most of a minute, and the script copies any build folder
/// the same way), into a prefix of the test's own.
/// </summary>
public sealed partial class InstallTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Static fields are set in the order they are written, and Script is built from Repo, so Repo
    /// has to stay above it.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string Script = Path.Combine(Repo, "packaging", "install.sh");
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spotless-install-");

    public void Dispose() => _folder.Delete(recursive: true);

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Spotless.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Fails only when the process outlasts Patience, with its transcript as the message. A
    /// non-zero exit code is let through, because the repeated uninstall expects one. The caller
    /// disposes the process.
    /// </summary>
    private static ChildProcess Run(string file, params string[] args)
    {
        var process = ChildProcess.Start(file, args);
        Assert.True(process.WaitForExit(Patience), process.Transcript);
        return process;
    }

    /// <summary>
    /// Lists files and folders alike, relative to the root and in ordinal order, so two snapshots
    /// can be compared as arrays; a missing root gives an empty one.
    /// </summary>
    private static string[] Tree(string root) => Directory.Exists(root)
        ? Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal).ToArray()
        : [];

    [Fact]
    public void An_install_into_a_prefix_gives_a_valid_menu_entry_icons_and_a_game_that_runs_and_the_uninstall_takes_exactly_it_back()
    {
        // A prefix with a space, and with a file of someone else's where the entry goes.
        var prefix = Path.Combine(_folder.FullName, "my prefix");
        var theirs = Path.Combine(prefix, "share", "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
        File.WriteAllText(theirs, "[Desktop Entry]\n");
        // Taken after the other program's file is in place: that file then does not count as
        // added, and the uninstall has to leave it there.
        var before = Tree(prefix);
        var build = Path.GetDirectoryName(GameBuild.Dll)!;

        using (var install = Run(Script, "--prefix", prefix, "--build", build))
            Assert.True(install.ExitCode == 0, install.Transcript);

        var listed = File.ReadAllLines(Path.Combine(prefix, "share", "spotless", "installed"));
        var files = listed.Where(l => l.StartsWith("file ", StringComparison.Ordinal)).Select(l => l[5..]).ToHashSet();
        Assert.Contains("bin/spotless", files);
        Assert.Contains("share/applications/spotless.desktop", files);
        Assert.Contains("share/metainfo/org.spotlessgame.Spotless.metainfo.xml", files);
        Assert.Contains("share/icons/hicolor/scalable/apps/spotless.svg", files);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.Contains($"share/icons/hicolor/{size}x{size}/apps/spotless.png", files);
        // Every file the list names is there, and every file there that was not before is listed.
        var added = Tree(prefix).Except(before).Where(p => !Directory.Exists(Path.Combine(prefix, p))).ToHashSet();
        // Sets have no order of their own, so both are sorted first. Equality checks both
        // directions at once, a listed file that is missing and an added file that is not listed.
        Assert.Equal(added.Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));

        var entry = Path.Combine(prefix, "share", "applications", "spotless.desktop");
        // The quotes matter here: the prefix has a space, and an unquoted path would be split into
        // two arguments.
        Assert.Contains($"Exec=\"{prefix}/bin/spotless\"", File.ReadAllLines(entry));
        Assert.Contains("StartupWMClass=Spotless", File.ReadAllLines(entry));
        // The two validators are optional tools; where one is not installed its check is skipped
        // and the test can still pass.
        if (Tools.Exists("desktop-file-validate"))
            using (var check = Run("desktop-file-validate", entry))
                Assert.True(check.ExitCode == 0 && check.Output.Count == 0, check.Transcript);
        if (Tools.Exists("appstreamcli"))
            using (var check = Run("appstreamcli", "validate", "--no-net", Path.Combine(prefix, "share", "metainfo", "org.spotlessgame.Spotless.metainfo.xml")))
                Assert.True(check.ExitCode == 0, check.Transcript);

        // The installed game, started from its link in bin, runs a second headless.
        var data = Path.Combine(_folder.FullName, "data");
        using (var game = Run(Path.Combine(prefix, "bin", "spotless"), "--headless", "--seconds", "1", "--trace", "--data-dir", data))
        {
            Assert.True(game.ExitCode == 0, game.Transcript);
            // 60 frames for 1 s means each headless frame stands for 1/60 s of game time.
            Assert.Contains("headless run ended after 60 frames, 1 s", game.Output.Logged("info"));
        }

        using (var uninstall = Run(Script, "--uninstall", "--prefix", prefix))
            Assert.True(uninstall.ExitCode == 0, uninstall.Transcript);
        // The snapshot includes folders, so an empty folder left behind fails this as well as a
        // leftover file.
        Assert.Equal(before, Tree(prefix));
        // With the install gone there is nothing to take back, and the script must say so by its
        // exit code.
        using (var again = Run(Script, "--uninstall", "--prefix", prefix))
            Assert.Equal(1, again.ExitCode);
    }

    [Fact]
    public void The_version_the_game_prints_is_the_builds_one_and_heads_the_changelog()
    {
        var props = File.ReadAllText(Path.Combine(Repo, "Directory.Build.props"));
        // Without a match the group is empty and the pattern check below fails, so a missing
        // property cannot slip through.
        var version = VersionProperty().Match(props).Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        using var game = ChildProcess.StartGame(["--version"]);
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        // The list has one element, so any further line of output fails. The runtime identifier is
        // the test process's own, which the game has to share.
        Assert.Equal([$"Spotless {version} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})"], game.Output);
        Assert.Equal(version, BuildInfo.Version);
        Assert.StartsWith(BuildInfo.Banner + "\n", CommandLine.Usage, StringComparison.Ordinal);
        var firstRelease = File.ReadLines(Path.Combine(Repo, "CHANGELOG.md")).First(l => l.StartsWith("## ", StringComparison.Ordinal));
        // The space after the version ends the number: version 1.2.1 does not match a heading for
        // 1.2.10.
        Assert.StartsWith($"## {version} ", firstRelease, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex VersionProperty();
}
