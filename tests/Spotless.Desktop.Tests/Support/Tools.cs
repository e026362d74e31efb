namespace Spotless.Desktop.Tests.Support;

/// <summary>Finds programs on the PATH, so tests that need them can skip, saying why, where they are missing.</summary>
internal static class Tools
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));

    public static string? Missing(params string[] names)
    {
        var missing = names.Where(n => !Exists(n)).ToArray();
        return missing.Length == 0 ? null : "not installed: " + string.Join(", ", missing);
    }
}

/// <summary>A test that needs a display of its own (Xvfb) and xdotool.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var missing = Tools.Missing("Xvfb", "xdotool");
        if (missing is not null) Skip = $"window test skipped: {missing}";
    }
}

/// <summary>A table of cases that each need a display of their own (Xvfb) and xdotool.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var missing = Tools.Missing("Xvfb", "xdotool");
        if (missing is not null) Skip = $"window test skipped: {missing}";
    }
}

/// <summary>A test that needs a private PulseAudio server and its recorder.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        var missing = Tools.Missing("pulseaudio", "parec");
        if (missing is not null) Skip = $"audio test skipped: {missing}";
    }
}

/// <summary>A test that runs the game as another account (nobody), which needs root and setpriv.</summary>
public sealed class AccountFactAttribute : FactAttribute
{
    public AccountFactAttribute()
    {
        if (!File.Exists("/usr/bin/setpriv")) Skip = "account test skipped: not installed: setpriv";
        else if (Environment.UserName != "root") Skip = "account test skipped: only root can run the game as another account";
    }
}
