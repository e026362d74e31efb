/*
 * Follows scene files through World.Scenes: loading, preparing, rehearsing, falling back after a
 * fault and refusing names that lead elsewhere. A test writes its files, calls Load and then steps
 * the world before it looks at Current, the roots and the logged errors. Files are only checked
 * for content when they are built, so Load can accept a name whose scene then fails; the failure
 * shows up in folder.Errors, in Current and in Stranded. The scene in Level is shared by several
 * tests, which count on its two roots, Keeper and Stage.
 */
namespace Spotless.Engine.Tests.SceneFiles;

public sealed class SceneFileLoadingTests
{
    /// <summary>
    /// Keeper carries "keep": true and so outlives the next scene change, while Stage does not.
    /// Hidden is inactive, which lets a test compare its Probe with the one on Stage.
    /// </summary>
    private const string Level = """
        {
          "objects": [
            { "name": "Keeper", "keep": true, "components": [ { "type": "Probe" } ] },
            {
              "name": "Stage",
              "components": [ { "type": "Probe", "speed": 4 } ],
              "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "Probe" } ] } ],
            },
          ],
        }
        """;

    [Fact]
    public void Loading_a_file_scene_replaces_the_scene_and_runs_its_steps_with_bound_values()
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Level.scene.json", Level);
        // A scene registered in code runs first, so the test shows a file scene replacing it and
        // later being replaced by it.
        folder.World.Scenes.Register("Old", _ => new SceneObject("OldRoot"));
        folder.World.Scenes.Load("Old");
        folder.Step();

        Assert.True(folder.World.Scenes.Load("Level"));
        folder.Step();

        Assert.Equal("Level", folder.World.Scenes.Current);
        Assert.Equal(new[] { "Keeper", "Stage" }, folder.World.Roots.Select(r => r.Name));
        var stage = folder.RootObject("Stage").GetComponent<Probe>()!;
        // The value from the file must be bound before the component is created in the world, or
        // this would not be 4. The file says nothing about untouched, so 7 is the component's own
        // value, left alone by the binding.
        Assert.Equal(4f, stage.SpeedAtCreate);
        Assert.Equal(7, stage.UntouchedAtCreate);
        Assert.Equal(new[] { 1, 2 }, stage.steps);
        Assert.Equal(0.5f, stage.returnCurve.Evaluate(0.5f), 5);
        var hidden = folder.RootObject("Stage").GetChild(0).GetComponent<Probe>()!;
        // The object is inactive, so its Probe has not recorded a speed at creation.
        Assert.True(float.IsNaN(hidden.SpeedAtCreate));

        folder.Step();
        Assert.True(stage.SceneStarted);
        Assert.False(hidden.SceneStarted);

        folder.World.Scenes.Load("Old");
        folder.Step();
        // Stage went with its scene; Keeper stayed and keeps its place ahead of the new root.
        Assert.Equal(new[] { "Keeper", "OldRoot" }, folder.World.Roots.Select(r => r.Name));
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void A_rehearsal_builds_a_detached_copy_and_leaves_the_prepared_file_for_the_load()
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Level.scene.json", Level);
        folder.World.Scenes.Register("Coded", _ => new SceneObject("CodedRoot"));
        // Prepare has to come before the file is overwritten, since the text read here is what the
        // rehearsal and the load both use.
        folder.World.Scenes.Prepare("Level");
        // The file goes bad after it was prepared: both the copy and the load build what was read.
        folder.Write("Scenes/Level.scene.json", "{ \"objects\": [ ");

        var copy = folder.World.Scenes.Rehearse("Level");
        Assert.Equal(new[] { "Keeper", "Stage" }, copy.Select(r => r.Name));
        Assert.All(copy, r => Assert.Null(r.World));
        Assert.DoesNotContain(folder.World.Roots, r => r.Name is "Keeper" or "Stage");

        folder.World.Scenes.Load("Level");
        folder.Step();
        Assert.Equal("Level", folder.World.Scenes.Current);
        // The load builds objects of its own, so whatever is done to the rehearsed copy does not
        // reach the running scene.
        Assert.NotSame(copy[1], folder.RootObject("Stage"));
        // A scene built by code, or one that cannot be built, gives no copy and leaves the fault to its load.
        Assert.Empty(folder.World.Scenes.Rehearse("Coded"));
        folder.Write("Scenes/Broken.scene.json", "{ \"objects\": [ { \"name\": \"Bad\", \"components\": [ { \"type\": \"Probe\", \"speed\": \"fast\" } ] } ] }");
        // An empty result is the only sign of the fault: nothing is logged, as the check on Errors
        // below confirms.
        Assert.Empty(folder.World.Scenes.Rehearse("Broken"));
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void A_faulty_scene_file_leaves_the_current_scene_running_and_logs_where_the_fault_is()
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Level.scene.json", Level);
        // The first object is sound and the second is not, so a build that added objects as it
        // went would leave "Fine" among the roots.
        folder.Write("Scenes/Broken.scene.json", """
            { "objects": [ { "name": "Fine", "components": [ { "type": "Probe" } ] },
                           { "name": "Bad", "components": [ { "type": "Probe", "speed": "fast" } ] } ] }
            """);
        folder.World.Scenes.Load("Level");
        folder.Step();

        folder.World.Scenes.Load("Broken");
        folder.Step();

        Assert.Equal("Level", folder.World.Scenes.Current);
        Assert.Equal(new[] { "Keeper", "Stage" }, folder.World.Roots.Select(r => r.Name));
        var error = Assert.Single(folder.Errors);
        Assert.Contains("Scenes/Broken.scene.json", error);
        Assert.Contains("Bad", error);
        Assert.Contains("Probe.speed", error);
        Assert.Contains("expected a number, got \"fast\"", error);
    }

    /// <summary>
    /// The columns are the running scene, the one loaded, the fallback, then the expected Current
    /// and Stranded. With Level running and Broken falling back to BrokenMenu, neither can be
    /// built, so Level stays and Stranded is "BrokenMenu", the last one tried. With no fallback,
    /// Level just runs on and Stranded is null, but if nothing was running Stranded is "Broken".
    /// </summary>
    [Theory]
    [InlineData("Level", "Broken", "Menu", "Menu", null)]
    [InlineData(null, "Broken", "Menu", "Menu", null)]
    [InlineData("Level", "Broken", "BrokenMenu", "Level", "BrokenMenu")]
    [InlineData("Level", "BrokenMenu", "BrokenMenu", "Level", "BrokenMenu")]
    [InlineData(null, "Broken", null, null, "Broken")]
    [InlineData("Level", "Broken", null, "Level", null)]
    public void A_scene_that_cannot_be_built_goes_to_the_fallback_or_says_nothing_is_left_to_run(
        string? running, string load, string? fallback, string? current, string? stranded)
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Level.scene.json", Level);
        folder.Write("Scenes/Menu.scene.json", """{ "objects": [ { "name": "MenuRoot" } ] }""");
        folder.Write("Scenes/Broken.scene.json", """{ "objects": [ { "name": "Bad", "components": [ { "type": "Probe", "speed": "fast" } ] } ] }""");
        folder.Write("Scenes/BrokenMenu.scene.json", """{ "objects": [ { "name": "Bad", "components": [ { "type": "Nope" } ] ]""");
        if (running is not null)
        {
            folder.World.Scenes.Load(running);
            folder.Step();
        }
        folder.World.Scenes.FallbackScene = fallback;

        // True means only that the scene was found, not that it can be built.
        Assert.True(folder.World.Scenes.Load(load));
        folder.Step();

        Assert.Equal(current, folder.World.Scenes.Current);
        Assert.Equal(stranded, folder.World.Scenes.Stranded);
        Assert.Contains(folder.Errors, e => e.Contains($"Scenes/{load}.scene.json", StringComparison.Ordinal));
        // Keeper is among the roots only if Level ran before the fallback.
        if (current == "Menu") Assert.Equal(running is null ? ["MenuRoot"] : ["Keeper", "MenuRoot"], folder.World.Roots.Select(r => r.Name));
    }

    [Theory]
    [InlineData("../Scenes/Real")]
    [InlineData("../../outside")]
    [InlineData("../Other/Elsewhere")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_leading_out_of_their_folder_are_not_found(string name)
    {
        using var folder = new AssetFolder();
        // Files are put where some of the names lead, so a refusal cannot be explained by a
        // missing file. From Assets/Scenes, "../../outside" reaches this folder and
        // "../Other/Elsewhere" a sibling folder; "../Scenes/Real" even leads back to a scene that
        // exists and is still refused.
        File.WriteAllText(Path.Combine(folder.Outside, "outside.scene.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(folder.Outside, "outside.json"), """{ "name": "Out" }""");
        folder.Write("Other/Elsewhere.scene.json", """{ "objects": [] }""");
        folder.Write("Other/Elsewhere.json", """{ "name": "Out" }""");
        folder.Write("Scenes/Real.scene.json", """{ "objects": [] }""");

        Assert.True(folder.Source.Has("Real"));
        Assert.False(folder.Source.Has(name));
        Assert.False(folder.World.Scenes.Load(name));
        // Has and Load answer false, Build throws and LoadTemplate gives null, so each caller must
        // handle its own form of "not found".
        Assert.Throws<SceneDataException>(() => folder.Source.Build(name, folder.World));
        Assert.Null(folder.Source.LoadTemplate(name));
    }
}
