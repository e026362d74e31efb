/*
 * Checks that HelperProgram.Find looks for a program only in the absolute folders of a
 * colon-separated search path and returns its full path, or null when no entry qualifies. Folder
 * builds the candidate directories under a temporary root that xUnit disposes after the test, with
 * or without a tool, executable or not.
 */
using Spotless.Engine.Services;
using Spotless.Engine.Tests.Persistence;

namespace Spotless.Engine.Tests.Services;

public sealed class HelperProgramTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private string Folder(string name, bool withTool, bool executable = true)
    {
        var folder = _root.File(name);
        Directory.CreateDirectory(folder);
        if (!withTool) return folder;
        var tool = Path.Combine(folder, "xdg-open");
        File.WriteAllText(tool, "#!/bin/sh\n");
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Only the execute bit tells the two kinds of tool apart, so a match on mere existence
        // would be caught.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tool, executable ? mode | UnixFileMode.UserExecute : mode);
        return folder;
    }

    [Fact]
    public void A_helper_in_the_current_folder_is_never_found_only_one_on_path_by_its_absolute_path()
    {
        var planted = Folder("cwd", withTool: true);
        var notExecutable = Folder("plain", withTool: true, executable: false);
        var empty = Folder("empty", withTool: false);
        var real = Folder("bin", withTool: true);
        // A relative entry is resolved against the current folder, wherever the game was started from.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, planted);
        // Proves the relative entry does reach the planted tool, so the null below comes from
        // refusing the entry.
        Assert.True(File.Exists(Path.Combine(relative, "xdg-open")));

        Assert.Null(HelperProgram.Find("xdg-open", $":.:{relative}:{notExecutable}:{empty}"));
        // Both real and planted would match as absolute entries; the earlier one wins.
        Assert.Equal(Path.Combine(real, "xdg-open"), HelperProgram.Find("xdg-open", $"::{relative}:{notExecutable}:{empty}:{real}:{planted}"));
        // A name holding a path separator is refused although the folder has the tool.
        Assert.Null(HelperProgram.Find("./xdg-open", real));
        Assert.Null(HelperProgram.Find("xdg-open", null));
    }
}
