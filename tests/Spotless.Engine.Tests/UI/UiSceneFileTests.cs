/*
 * Loads a scene written as JSON and checks both the layout and the draw commands that come out of
 * it. The file lists things in awkward orders on purpose: a child before its parent's size, an
 * anchored position before its anchors, and a mask before the object it masks. The test writes the
 * file into a temporary asset folder, loads it by name, steps the world once, then reads the
 * badge's position and builds a draw list.
 */
using System.Numerics;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tests.SceneFiles;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

public class UiSceneFileTests
{
    [Fact]
    public void A_scene_file_lays_out_rectangles_whatever_order_it_lists_them_in()
    {
        using var folder = new AssetFolder();
        folder.World.ScreenSize = new Vector2(1280, 720);
        folder.Write("Scenes/Ui.scene.json", """
            {
              "objects": [
                {
                  "name": "Canvas",
                  "components": [ { "type": "Canvas", "SortOrder": 2 } ],
                  "children": [
                    {
                      "name": "Panel",
                      // children first: the panel's own size arrives after its corner badge
                      "children": [
                        {
                          "name": "Badge",
                          "components": [
                            { "type": "UiRect", "AnchoredPosition": [10, -10], "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [40, 40] },
                            { "type": "Image", "Color": "#FF0000" },
                          ],
                        },
                      ],
                      "components": [ { "type": "UiRect", "SizeDelta": [600, 400] } ],
                    },
                    {
                      "name": "Brush",
                      "components": [ { "type": "UiRect" }, { "type": "Mask", "MaskedContent": "Canvas/Clean" } ],
                      "children": [ { "name": "Hole", "components": [ { "type": "UiRect" }, { "type": "Image" } ] } ],
                    },
                    { "name": "Clean", "components": [ { "type": "UiRect" }, { "type": "Image", "FillMethod": "Vertical", "FillAmount": 0.5 } ] },
                  ],
                },
              ],
            }
            """);

        // The scene name is the file name without its folder and ".scene.json". The text also
        // holds a comment and trailing commas, which the loader has to accept.
        Assert.True(folder.World.Scenes.Load("Ui"));
        folder.Step();
        Assert.Empty(folder.Errors);

        var badge = folder.World.Find("Badge")!.GetComponent<UiRect>()!;
        // The panel spans -300..300 x -200..200; the badge hangs 10 in from its top-left corner.
        Assert.Equal(new Vector3(-290, 190, 0), badge.Transform.LocalPosition);
        Assert.Equal(new Vector2(10, -10), badge.AnchoredPosition);

        var list = new DrawList();
        list.Build(folder.World);
        var kinds = new List<DrawKind>();
        foreach (var c in list.Commands) kinds.Add(c.Kind);
        // Badge gives the first quad, as Panel has no image. Brush then opens the mask, Hole
        // stamps it, and Clean is drawn as its content. Clean must not appear again as an ordinary
        // child of the canvas, which would add a seventh command.
        Assert.Equal([DrawKind.Quad, DrawKind.MaskBegin, DrawKind.MaskStamp, DrawKind.MaskContentBegin, DrawKind.Quad, DrawKind.MaskEnd], kinds);
        // Index 4 is Clean's quad, so this shows its fill settings reaching the draw list from the
        // file.
        Assert.Equal((FillMethod.Vertical, 0.5f), (list.Commands[4].Fill, list.Commands[4].FillAmount));
    }
}
