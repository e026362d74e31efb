/*
 * Loads the shipped scene files into a headless world and checks that they run without a logged
 * problem. The constructor boots the game on a fresh temporary folder and collects anything logged
 * at warning level or above; the tests then start a scene, step the host and expect that list to
 * be empty. The scene list is read from the output folder, so a new scene file there becomes a
 * test case by itself.
 */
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
        // The listener is added before Boot so that problems during start-up count too, and the
        // lock covers messages logged from another thread.
        _world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) lock (_problems) _problems.Add(text); });
        SpotlessGame.Boot(_world, new PreferenceStore(_folder, _world.Log));
    }


    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored like a file still in use.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        // Sorted so that the cases come in a stable order. The whole double ending is cut off:
        // "Mode_0_0.scene.json" gives "Mode_0_0", the name Start expects.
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

        // After a second the world must still be in the scene asked for, not have moved on to
        // another.
        Assert.Equal(scene, _world.Scenes.Current);
        // Pictures may be missing headless only if the file itself is missing: no placeholder art in a shipped scene.
        Assert.Empty(_problems);
    }

    [Theory]
    [InlineData("Mode_0_0")]
    [InlineData("Mode_4_1")]
    public void A_zone_level_starts_with_its_own_working_times_and_its_gauge_pulses_when_full(string scene)
    {
        var host = new HeadlessHost(_world);
        Assert.True(SpotlessGame.Start(_world, scene));
        host.StepSeconds(1.0);

        // The times are the script's own, never the scene's: none of twenty level scenes sets them.
        var script = _world.FindComponent<Spotless.Game.Levels.Level_Script>()!;
        // The fields are looked up by name on the actual level class, so renaming them or making
        // them non-public breaks this test at run time, not at compile time.
        var type = script.GetType();
        Assert.Equal(0.3f, (float)type.GetField("total_Time")!.GetValue(script)!);
        Assert.Equal(0f, (float)type.GetField("triggerd_Time")!.GetValue(script)!);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Scenes"), "Mode_*.scene.json"))
        {
            var text = File.ReadAllText(file);
            // The quotes make this match the exact key and not a longer name that contains it.
            Assert.DoesNotContain("\"total_Time\"", text);
            Assert.DoesNotContain("\"triggerd_Time\"", text);
        }

        var pulse = _world.FindComponent<Gauge_Pulse>()!;
        var fill = pulse.SceneObject.GetChild(0).GetComponent<Spotless.Engine.UI.Image>()!;
        // The resting scale is read before the gauge fills, as the measure for both the swelling
        // and the return.
        var rest = pulse.Transform.LocalScale;
        fill.FillAmount = 0.9f;
        host.StepFrame();
        Assert.False(pulse.IsPulsing);
        fill.FillAmount = 1f;
        host.StepSeconds(0.3);
        Assert.True(pulse.IsPulsing);
        Assert.True(pulse.Transform.LocalScale.X > rest.X * 1.1f);
        host.StepSeconds(0.4);
        // By 0.7 s the pulse is over although the gauge is still full, so a full gauge does not
        // keep it going, and the scale is back exactly where it was.
        Assert.False(pulse.IsPulsing);
        Assert.Equal(rest, pulse.Transform.LocalScale);
        Assert.Empty(_problems);
    }
}
