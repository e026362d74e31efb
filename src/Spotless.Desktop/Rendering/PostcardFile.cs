using System.Diagnostics;
using Spotless.Engine.Persistence;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Where postcards go and how they are written: a <see cref="FolderName"/> folder in the user's
/// pictures folder (what <c>xdg-user-dir PICTURES</c> answers, else <c>~/Pictures</c>). A
/// picture is written whole to a new temporary file beside its place, synced, and then moved to
/// a name of its own that nothing has yet, so a postcard is either all there or not there, and a
/// link where it goes (or in place of the folder) is never written through.
/// </summary>
internal static class PostcardFile
{
    /// <summary>The folder in the pictures folder.</summary>
    public const string FolderName = "Spotless";

    /// <summary>The desktop's helper that names the user's folders; started by this path only, when it is there.</summary>
    public const string UserDirTool = "/usr/bin/xdg-user-dir";

    private static readonly TimeSpan ToolPatience = TimeSpan.FromSeconds(2);

    /// <summary>The postcards' folder for this user (not made yet); null when there is no home folder.</summary>
    public static string? DefaultFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = AskTool(home);
        if (pictures is null)
        {
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
            pictures = Path.Combine(home, "Pictures");
        }
        return Path.Combine(pictures, FolderName);
    }

    // The helper's answer when it has a pictures folder of its own to give: it answers the home
    // folder itself when none is set, and that is not a pictures folder.
    private static string? AskTool(string home)
    {
        if (!File.Exists(UserDirTool)) return null;
        try
        {
            var start = new ProcessStartInfo(UserDirTool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("PICTURES");
            using var tool = Process.Start(start);
            if (tool is null) return null;
            var answer = tool.StandardOutput.ReadToEndAsync();
            if (!tool.WaitForExit(ToolPatience))
            {
                tool.Kill();
                return null;
            }
            var folder = answer.GetAwaiter().GetResult().Trim();
            if (tool.ExitCode != 0 || !Path.IsPathRooted(folder)) return null;
            return Path.TrimEndingDirectorySeparator(folder) == Path.TrimEndingDirectorySeparator(home) ? null : folder;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="png"/> as <c>NAME.png</c> in <paramref name="folder"/> (made if
    /// missing), or <c>NAME 2.png</c> and on when that is taken: the path written, or null with
    /// <paramref name="problem"/> set and nothing left behind.
    /// </summary>
    public static string? Write(string folder, string name, ReadOnlySpan<byte> png, out string? problem)
    {
        problem = null;
        string? temp = null;
        try
        {
            if (NoFollowFile.IsLink(folder))
            {
                problem = $"{folder} is a link, which is not written through";
                return null;
            }
            Directory.CreateDirectory(folder);
            var written = temp = Path.Combine(folder, $".{Path.GetRandomFileName()}.tmp");
            using (var file = NoFollowFile.CreateNew(written))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            for (var n = 1; n < 100; n++)
            {
                var path = Path.Combine(folder, n == 1 ? $"{name}.png" : $"{name} {n}.png");
                try
                {
                    // Never over what is there, a link included.
                    File.Move(written, path, overwrite: false);
                    temp = null;
                    return path;
                }
                catch (IOException) when (File.Exists(path) || NoFollowFile.IsLink(path))
                {
                }
            }
            problem = $"{folder} already has a hundred pictures named {name}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The path as the player reads it: the home folder written as <c>~</c>.</summary>
    public static string ForPlayer(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return path;
        home = Path.TrimEndingDirectorySeparator(home);
        return path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
