using System.Runtime.CompilerServices;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// Points the picture cache of every game the tests make, in this process or started from it,
/// at a folder of the test run's own, never the user's cache folder. The folder goes when the
/// test process ends: a run fills it with some 60 MB of pictures.
/// </summary>
internal static class TestCacheFolder
{
    public static string Path { get; private set; } = "";

    [ModuleInitializer]
    internal static void Use()
    {
        Path = Directory.CreateTempSubdirectory("spotless-test-cache-").FullName;
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(Path);
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A game the tests started may still be writing its last entry; the system's
            // temporary folder is cleaned in the end anyway.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
