using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Game.Coins;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Scenes;

/// <summary>Every scene the game ships loads through the scene files and runs without an error.</summary>
public sealed class SceneFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spotless-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();
    private readonly List<string> _problems = new();

    public SceneFilesTests()
    {
        _world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) lock (_problems) _problems.Add(text); });
        SpotlessGame.Boot(_world, new PreferenceStore(_folder, _world.Log));
    }


    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Scenes"), "*.scene.json").Order())
            data.Add(Path.GetFileName(file)[..^".scene.json".Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_loads_and_runs_cleanly(string scene)
    {
        var host = new HeadlessHost(_world);
        Assert.True(SpotlessGame.Start(_world, scene));
        host.StepSeconds(1.0);

        Assert.Equal(scene, _world.Scenes.Current);
        // Pictures may be missing headless only if the file itself is missing: no placeholder art in a shipped scene.
        Assert.Empty(_problems);
    }
}
