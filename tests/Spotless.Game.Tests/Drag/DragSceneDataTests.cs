/*
 * Writes a hole template and a level scene as JSON into a temporary Assets folder, loads them as a
 * game would, and reads the settings back from the live components. Write lays down the files,
 * SceneFileSource builds the roots from them, and one idle frame lets the components start before
 * anything is checked. The files have to be on disk before the build, and the log listener has to
 * be in place before the loader is installed. Dispose removes the folder afterwards.
 */
using Spotless.Engine;
using Spotless.Engine.SceneFiles;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Sound;

namespace Spotless.Game.Tests.Drag;

/// <summary>The drag components take their settings from scene files by their field names.</summary>
public sealed class DragSceneDataTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so parallel runs cannot collide.
    /// Nothing exists on disk until the first Write.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "spotless-drag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a test that failed before its first
        // Write still disposes without hiding its own error.
        try { Directory.Delete(_outside, recursive: true); }
        catch (IOException) { }
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_outside, "Assets", relative);
        // WriteAllText does not create folders, and creating one that already exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_level_scene_sets_every_field_of_both_drags_and_the_hole_template_gives_the_cell_size()
    {
        // The sides differ so that the cell size shows which one counts: 140 gives 70, while 90
        // would give 45.
        Write("Templates/Hole.json", """
            { "name": "Hole", "components": [ { "type": "UiRect", "SizeDelta": [90, 140] }, { "type": "Image" } ] }
            """);
        // Target, Cover, Brush and Arrow stand after the tools that name them, so their paths can
        // only be resolved once the whole tree is known.
        Write("Scenes/Level.scene.json", """
            {
              "objects": [
                { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Level", "components": [ { "type": "UiRect", "SizeDelta": [1920, 1080] } ], "children": [
                    { "name": "Tool_0", "components": [
                      { "type": "UiRect" }, { "type": "Image" },
                      { "type": "Drag_With_Area", "overlapZone": "Canvas/Level/Tool_0/Tip", "targetRect": "Canvas/Target",
                        "tool_working_Object": "Canvas/Level", "returnDuration": 0.4, "returnCurve": "Linear", "sound_Name": "Liquid" } ],
                      "children": [ { "name": "Tip", "components": [ { "type": "UiRect" } ] } ] },
                    { "name": "Tool_1", "components": [
                      { "type": "UiRect" }, { "type": "Image" },
                      { "type": "Drag_And_Hide", "uncoloredImageRect": "Canvas/Cover", "brushCanvasRect": "Canvas/Brush",
                        "holePrefab": "Hole", "tool_Working_Objects": "Canvas/Level", "guideArrow": "Canvas/Arrow",
                        "spacing": 20, "transitionDuration": 1.5, "fill_Percent": 0.6, "is_Hole_At_Specific_Pos": true,
                        "returnDuration": 0.3, "returnCurve": [[0, 0, 2, 2], [1, 1, 0, 0]], "sound_Name": "Shower" } ] } ] },
                  { "name": "Cover", "components": [ { "type": "UiRect", "SizeDelta": [700, 420] }, { "type": "Image" } ] },
                  { "name": "Brush", "components": [ { "type": "UiRect", "SizeDelta": [700, 420] } ] },
                  { "name": "Target", "components": [ { "type": "UiRect" } ] },
                  { "name": "Arrow", "active": false, "components": [ { "type": "UiRect" } ] } ] }
              ]
            }
            """);
        var world = new World();
        var problems = new List<string>();
        // Warnings count as problems as well, so a field that loads with a mere complaint still
        // fails the test.
        world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) problems.Add(text); });
        world.Assets.Root = Path.Combine(_outside, "Assets");
        var source = SceneFileSource.Install(world, typeof(Drag_And_Hide).Assembly);
        foreach (var root in source.Build("Level", world)) world.AddRootAndAttach(root);
        world.Step(InputSnapshot.Idle, 1f / 60f);

        var area = world.FindComponent<Drag_With_Area>()!;
        Assert.Same(world.Find("Tip")!.GetComponent<UiRect>(), area.overlapZone);
        Assert.Same(world.Find("Target")!.GetComponent<UiRect>(), area.targetRect);
        Assert.Same(world.Find("Level"), area.tool_working_Object);
        Assert.Equal((0.4f, SoundName.Liquid, 0.25f), (area.returnDuration, area.sound_Name, area.returnCurve.Evaluate(0.25f)));

        var cover = world.FindComponent<Drag_And_Hide>()!;
        Assert.Same(world.Find("Cover")!.GetComponent<UiRect>(), cover.uncoloredImageRect);
        Assert.Same(world.Find("Brush")!.GetComponent<UiRect>(), cover.brushCanvasRect);
        Assert.Same(world.Find("Level"), cover.tool_Working_Objects);
        Assert.Equal("Arrow", cover.guideArrow!.Name);
        Assert.Equal((20f, 1.5f, 0.6f, true, 0.3f, SoundName.Shower),
            (cover.spacing, cover.transitionDuration, cover.fill_Percent, cover.is_Hole_At_Specific_Pos, cover.returnDuration, cover.sound_Name));
        // A curve in the file is a list of keys; the first one's slopes of 2 set it apart from a
        // straight line, whose slope is 1.
        Assert.Equal(2, cover.returnCurve.Keys[0].OutSlope);
        Assert.Equal(70f, cover.GridSize);                     // half of the hole's 140
        Assert.Equal(10 * 6, cover.AllCells.Count);            // 700 / 70 by 420 / 70
        // The scene file has the arrow inactive, so it must have been switched on since loading.
        Assert.True(cover.guideArrow.ActiveSelf);
        Assert.Empty(problems);
    }
}
