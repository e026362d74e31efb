using System.Runtime.CompilerServices;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// Points the picture cache of every game the tests make, in this process or started from it,
/// at a folder of the test run's own, never the user's cache folder.
/// </summary>
internal static class TestCacheFolder
{
    public static string Path { get; private set; } = "";

    [ModuleInitializer]
    internal static void Use()
    {
        Path = Directory.CreateTempSubdirectory("spotless-test-cache-").FullName;
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path);
    }
}
