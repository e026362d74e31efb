/*
 * Builds a canvas with a mask and its stamps, a label, a button and a tool that follows the
 * pointer, then steps the world and rebuilds one draw list frame after frame. Fifty frames run
 * before the thread's allocation counter is read, and two hundred more before it is read again, so
 * only the later frames are judged. Follower's drag handler runs inside the world step, so
 * whatever it allocates counts too.
 */
using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tests.Support;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public class UiAllocationTests
{
    /// <summary>Moves the tool to the pointer on every drag move, as the game's drag components do.</summary>
    private sealed class Follower : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public int Moves;

        public void OnDragBegin(PointerEventData d) { }

        public void OnDrag(PointerEventData d)
        {
            var rect = GetComponent<UiRect>()!;
            var parent = SceneObject.Parent!.GetComponent<UiRect>()!;
            if (parent.ScreenPointToLocalPoint(d.Position, d.PressCamera, out var local)) rect.AnchoredPosition = local;
            // Counts the call even when the conversion fails and the tool stays where it was.
            Moves++;
        }

        public void OnDragEnd(PointerEventData d) { }
    }

    [Fact]
    public void Dragging_over_a_masked_canvas_allocates_nothing_per_frame()
    {
        var ui = new UiFixture();
        var area = ui.Rect("area", Vector2.Zero, new Vector2(1600, 900));
        area.GetComponent<Image>()!.Sprite = new Sprite("dirty", 8, 8);
        var brush = ui.Rect("brush", Vector2.Zero, new Vector2(800, 800), area, image: false);
        var clean = ui.Rect("clean", Vector2.Zero, new Vector2(800, 800), area);
        brush.AddComponent<Mask>().MaskedContent = clean;
        for (var i = 0; i < 8; i++) ui.Rect("hole" + i, new Vector2(i * 40, 0), new Vector2(60, 60), brush);
        var label = ui.Rect("score", new Vector2(0, 400), new Vector2(300, 60), area, image: false).AddComponent<Label>();
        label.Text = "Score";
        var button = ui.Rect("button", new Vector2(700, 400), new Vector2(100, 100), area).AddComponent<Button>();
        button.AddListener(() => { });
        var tool = ui.Rect("tool", new Vector2(-300, 0), new Vector2(100, 100), area);
        var follower = tool.AddComponent<Follower>();
        tool.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var list = new DrawList();

        var start = ui.Screen(-300, 0);
        ui.Press(start);
        var frame = 0;
        void Frame()
        {
            frame++;
            // The point differs from the last one in every frame, even at the wraps: frame 199 is
            // offset by (199, 49) and frame 200 by (0, 0).
            var p = start + new Vector2(frame % 200, frame % 50);
            ui.MoveTo(p);
            list.Build(ui.World);
        }

        for (var i = 0; i < 50; i++) Frame();
        // The counter covers this thread alone, and one-off growth of reused buffers belongs in
        // the frames already run.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 250 moves are made in all, so a count above 200 shows the zero was measured during a
        // real drag.
        Assert.True(follower.Moves > 200, "the tool should have been dragged all along");
        // area, mask begin, 8 stamps, content begin, clean, mask end, label, button, tool
        Assert.Equal(16, list.Count);
        Assert.Equal(0, allocated);
    }
}
