using System.Reflection;

namespace Spotless.Desktop;

/// <summary>The build's version, as the project file's one Version property sets it.</summary>
public static class BuildInfo
{
    /// <summary>The version (for example 1.0.0), without the source revision the build may append.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The line --version prints and the log starts a run with: the game's name, version and system.</summary>
    public static string Banner { get; } = $"Spotless {Version} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})";

    private static string ReadVersion()
    {
        var assembly = typeof(BuildInfo).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}
