/*
 * Plays two small levels built in code, one with bubbles to tap and one with dishes to drag, using
 * the AutoPlayer and the game's own readers. Each test builds a ToolLevel, whose constructor loads
 * the scene and steps one frame, so the components exist before the player is made. Play then
 * feeds the player's input to the world in steps of 1/60 s until a counter reaches 3 or the time
 * is up. The results are read from the components and from the log lines the level collects.
 */
using System.Numerics;
using Spotless.Autoplay;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Levels.Mode_2;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The player on the game's own tap-to-pop level and dish drag, built small in code.</summary>
public sealed class PopAndCarryTests
{
    [Fact]
    public void Every_bobbing_bubble_is_tapped_exactly_once_and_the_last_pop_brings_the_cover_stage()
    {
        Mode_2_1 script = null!;
        var level = new ToolLevel(l =>
        {
            var fade = l.Rect("Black_Fade_Panel", Vector2.Zero, new Vector2(100, 100));
            fade.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0f);
            // Without this the panel could catch the taps meant for what lies under it.
            fade.GetComponent<Image>()!.RaycastTarget = false;
            var working = l.Rect("Level", Vector2.Zero, new Vector2(1920, 1080), image: false);
            for (var i = 0; i < 3; i++)
            {
                // The centres fall at x = -500, -50 and 400, so the 200-wide bubbles have gaps of
                // 250 and a tap on one cannot touch its neighbour.
                var bubble = l.Rect("Bubble_" + i, new Vector2(-500 + 450 * i, 150), new Vector2(200, 200), working);
                bubble.AddComponent<Button>();
                bubble.AddComponent(new IdleBob { height = 14, period = 2f });
            }
            // Starts inactive, so finding it active at the end shows that the level moved on after
            // the last pop.
            l.Rect("Tool_0", new Vector2(0, -300), new Vector2(200, 200), working).SetActive(false);
            script = new Mode_2_1 { black_Fade_Panel = fade };
            working.AddComponent(script);
        });
        var player = new AutoPlayer(level.World, GameTools.Readers);

        level.Play(player, 10, () => script.count == 3);
        Assert.Equal(3, script.count);
        // Plays on with no stop condition: a second tap on a bubble would show up as a repeated
        // log line or a higher count.
        level.Play(player, 5);

        for (var i = 0; i < 3; i++) Assert.Single(level.Lines, l => l.Text == $"autoplay: tapping Bubble_{i} in Mode_0_0");
        Assert.Equal(3, script.count);
        Assert.True(script.Tools[3].ActiveSelf);
        Assert.DoesNotContain(level.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_wiggling_dish_is_carried_into_the_cupboard_and_lands_in_its_own_slot()
    {
        SceneObject cupboard = null!;
        var dishes = new List<SceneObject>();
        var level = new ToolLevel(l =>
        {
            cupboard = l.Rect("Cupboard", new Vector2(300, 0), new Vector2(700, 600));
            // The slots are added in the same order as the dishes, so child i of the cupboard is
            // the slot expected for dish i.
            for (var i = 0; i < 3; i++) l.Rect("Slot_" + i, new Vector2(-200 + 200 * i, 0), new Vector2(150, 150), cupboard).SetActive(false);
            var working = l.Rect("Level", Vector2.Zero, new Vector2(1920, 1080), image: false);
            working.AddComponent<DishCount>();
            for (var i = 0; i < 3; i++)
            {
                // The dishes share one name, which is why the carrying line is expected three
                // times below.
                var dish = l.Rect("Tool", new Vector2(-700, 300 - 250 * i), new Vector2(150, 150), working);
                dish.AddComponent<IdleWiggle>();
                dish.AddComponent(new Drag_Dish { targetParent = cupboard, tool_Working_Object = working });
                dishes.Add(dish);
            }
        });
        var player = new AutoPlayer(level.World, GameTools.Readers);
        var count = level.World.FindComponent<DishCount>()!;

        level.Play(player, 20, () => count.Count == 3);
        Assert.Equal(3, count.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(cupboard.GetChild(i).ActiveSelf);
            Assert.Same(cupboard.GetChild(i), dishes[i].Parent);
        }
        Assert.Equal(3, level.Lines.Count(l => l.Text == "autoplay: carrying Tool into Cupboard in Mode_0_0"));
        Assert.DoesNotContain(level.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Stands in for the counting level: counts the dishes' "Tool" messages.</summary>
    private sealed class DishCount : Component
    {
        public int Count;

        /// <summary>
        /// Reached through the message of the same name, not by a call here, so renaming it would
        /// stop the count.
        /// </summary>
        private void Tool(SceneObject obj) => Count++;
    }
}
