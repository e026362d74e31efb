using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;

namespace Spotless.Game.Tests.Flow;

/// <summary>The game booted as it ships, from its scene files, headless, with a store in a temporary folder.</summary>
internal sealed class ShippedGame : IDisposable
{
    private readonly string _folder;
    private readonly bool _ownsFolder;

    /// <summary>A launch on a fresh folder, or, given <paramref name="folder"/>, a later launch on another game's.</summary>
    public ShippedGame(string? folder = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "spotless-shipped-" + Guid.NewGuid().ToString("N"));
        World.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) Problems.Add(text); });
        Store = new PreferenceStore(_folder, World.Log);
        SpotlessGame.Boot(World, Store);
        World.App = App;
        Host = new HeadlessHost(World);
    }

    public World World { get; } = new();

    public PreferenceStore Store { get; }

    /// <summary>The data folder the store keeps its file in.</summary>
    public string Folder => _folder;

    public FakeApp App { get; } = new();

    public HeadlessHost Host { get; }

    public List<string> Problems { get; } = new();

    /// <summary>Loads a scene and lets it run for a second.</summary>
    public void Open(string scene)
    {
        Assert.True(SpotlessGame.Start(World, scene));
        Host.StepSeconds(1);
    }

    /// <summary>The object at a path from a root of the running scene.</summary>
    public SceneObject Find(string path)
    {
        var names = path.Split('/');
        var o = World.Roots.Single(r => r.Name == names[0]);
        foreach (var n in names.Skip(1)) o = o.FindChild(n) ?? throw new InvalidOperationException($"no {n} under {o.Path}");
        return o;
    }

    public void Dispose()
    {
        if (!_ownsFolder) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
