/*
 * Lets AutoPlayer, with GameTools.Readers, carry items that bear the game's own drag components
 * through levels laid out by hand in a ToolLevel. One test sorts washing into baskets and compares
 * the exact sequence of carries logged; the other moves a cup into a zone and checks where it
 * snaps. Both play until the game components themselves show the result, a changed parent or a
 * removed drag component, and only then assert.
 */
using System.Numerics;
using Spotless.Autoplay;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Levels.Mode_1;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The player's carries with the game's own sorting and snapping components.</summary>
public sealed class CarryReaderTests
{
    /// <summary>
    /// The caller passes the drag component with its fields already filled in, so they are set
    /// before it is attached. Each item is named Tool, which is the name the expected log lines
    /// contain.
    /// </summary>
    private static SceneObject Item(ToolLevel l, SceneObject parent, Vector2 at, Component drag)
    {
        var item = l.Rect("Tool", at, new Vector2(120, 100), parent);
        item.AddComponent<CanvasGroup>();
        item.AddComponent(drag);
        return item;
    }

    [Fact]
    public void Washing_goes_to_its_own_basket_after_one_wrong_basket_for_the_first_item_only()
    {
        SceneObject socks = null!, shirts = null!, sock = null!, shirt = null!;
        var level = new ToolLevel(l =>
        {
            var fade = l.Rect("Fade", Vector2.Zero, new Vector2(10, 10));
            fade.GetComponent<Image>()!.Color = new Spotless.Engine.Color(0, 0, 0, 0);
            socks = l.Rect("Socks", new Vector2(350, 0), new Vector2(240, 200));
            socks.AddComponent(new BasketDropHandler { basketType = "Sock" });
            shirts = l.Rect("Shirts", new Vector2(-100, 250), new Vector2(240, 200));
            shirts.AddComponent(new BasketDropHandler { basketType = "Shirt" });
            var working = l.Rect("Level", Vector2.Zero, new Vector2(1280, 720), image: false);
            working.AddComponent(new Mode_1_0 { black_Fade_Panel = fade });
            // Set only now because the baskets are created before the Level object they have to
            // point to.
            foreach (var basket in new[] { socks, shirts }) basket.GetComponent<BasketDropHandler>()!.tool_Working_Object = working;
            sock = Item(l, working, new Vector2(-500, -250), new DragCloth { clothType = "Sock" });
            shirt = Item(l, working, new Vector2(-250, -250), new DragCloth { clothType = "Shirt" });
        });
        var player = new AutoPlayer(level.World, GameTools.Readers);

        // A basket that accepts an item becomes its parent, so the parents show that both items
        // are sorted.
        level.Play(player, 20, () => sock.Parent == socks && shirt.Parent == shirts);

        Assert.Same(socks, sock.Parent);
        Assert.Same(shirts, shirt.Parent);
        var carries = level.Lines.Where(l => l.Text.StartsWith("autoplay: carrying", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        // The full list in order: only the sock, carried first, is tried on the wrong basket, and
        // the shirt goes straight to its own.
        Assert.Equal([
            "autoplay: carrying Tool (Sock) to Shirts, the wrong basket, once in Mode_0_0",
            "autoplay: carrying Tool (Sock) to Socks in Mode_0_0",
            "autoplay: carrying Tool (Shirt) to Shirts in Mode_0_0",
        ], carries);
        Assert.DoesNotContain(level.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_thing_is_carried_into_its_zone_and_snaps_there_while_the_finger_is_down()
    {
        SceneObject place = null!, cup = null!;
        var level = new ToolLevel(l =>
        {
            var zone = l.Rect("Hook_Zone", new Vector2(300, 150), new Vector2(200, 200), image: false);
            var places = l.Rect("Places", Vector2.Zero, new Vector2(10, 10), image: false);
            // Placed 20 units off the zone's centre on both axes, so the position check can tell a
            // snap to this place from a drop in the middle of the zone.
            place = l.Rect("Cup_Place", new Vector2(320, 170), new Vector2(10, 10), places, image: false);
            var working = l.Rect("Level", Vector2.Zero, new Vector2(1280, 720), image: false);
            working.AddComponent<Messages>();
            cup = Item(l, working, new Vector2(-400, -200), new DragItem_0 { rect_Img = zone, Tool_Working_Objects = working, Tool_Working_Objects_Position = places });
        });
        var player = new AutoPlayer(level.World, GameTools.Readers);

        // The drag component disappears from the cup when it snaps, which makes its absence the
        // signal to stop.
        level.Play(player, 10, () => cup.GetComponent<DragItem_0>() is null);

        Assert.Equal(place.Transform.Position, cup.Transform.Position);
        Assert.Equal(1, cup.Parent!.GetComponent<Messages>()!.Count);
        Assert.Contains(level.Lines, l => l.Text == "autoplay: carrying Tool into Hook_Zone in Mode_0_0");
        // The snap happens with the finger still down, so the player gets two more seconds to
        // notice and let go.
        level.Play(player, 2);
        Assert.False(level.World.Pointer.IsPressing);
    }

    private sealed class Messages : Component
    {
        public int Count;

        /// <summary>
        /// The test has no call to this method, so the count of one it expects must come from the
        /// carry itself.
        /// </summary>
        private void Tool() => Count++;
    }
}
