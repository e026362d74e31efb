using Spotless.Engine.SceneFiles;

namespace Spotless.Engine.Tests.SceneFiles;

/// <summary>A throw-away asset folder with a world reading scene files from it.</summary>
internal sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        Outside = Path.Combine(Path.GetTempPath(), "spotless-scenes-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Outside, "Assets");
        Directory.CreateDirectory(Root);
        World = new World();
        World.Step(InputSnapshot.Idle, 1f / 60f);
        World.Assets.Root = Root;
        World.Log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error) Errors.Add(text);
        });
        Source = SceneFileSource.Install(World, typeof(AssetFolder).Assembly);
    }

    /// <summary>The folder that holds the asset folder, for files that must stay out of reach.</summary>
    public string Outside { get; }

    public string Root { get; }

    public World World { get; }

    public SceneFileSource Source { get; }

    public List<string> Errors { get; } = new();

    /// <summary>Writes a file below the asset folder.</summary>
    public AssetFolder Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Step() => World.Step(InputSnapshot.Idle, 1f / 60f);

    public SceneObject RootObject(string name) => World.Roots.Single(r => r.Name == name);

    public void Dispose() => Directory.Delete(Outside, recursive: true);
}
