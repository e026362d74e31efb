namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// A private copy of the game's asset folder that a test may damage one file at a time
/// (<see cref="Damage"/> puts the file back when disposed). Pictures are left out: the runs that
/// use the copy draw nothing, and the scene files are what is under test.
/// </summary>
public sealed class AssetCopy : IDisposable
{
    public AssetCopy()
    {
        Root = Directory.CreateTempSubdirectory("spotless-assets-").FullName;
        var source = Path.Combine(AppContext.BaseDirectory, "Assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.EndsWith(".svg", StringComparison.Ordinal)) continue;
            var target = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>Scene and template files, as paths below the asset folder ("Scenes/MainMenu.scene.json").</summary>
    public IEnumerable<string> DataFiles() =>
        new[] { "Scenes", "Templates" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(Root, folder), "*.json", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));

    /// <summary>Replaces a file's text until the returned handle is disposed.</summary>
    public IDisposable Damage(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        var original = File.ReadAllText(path);
        File.WriteAllText(path, text);
        return new Restore(() => File.WriteAllText(path, original));
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
