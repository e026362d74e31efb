/*
 * Measures that an attention animation, a wiggle and a sprite swapper running together allocate no
 * memory per frame once warmed up. The wiggle and the swapper start by themselves when the world
 * steps, but the attention animation must be started by hand. The byte counter covers the current
 * thread, so the world has to be stepped on the thread that reads it.
 */
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Tests.Support;

namespace Spotless.Game.Tests.Effects;

[Collection(AllocationCollection.Name)]
public sealed class EffectAllocationTests
{
    [Fact]
    public void Running_attention_wiggle_and_frame_animation_allocate_nothing_frame_to_frame()
    {
        var world = new World();
        var tool = world.CreateObject("Tool");
        var attention = tool.AddComponent<ToolAttentionAnimation>();
        var dish = world.CreateObject("Dish");
        dish.AddComponent<UiRect>();
        dish.AddComponent<IdleWiggle>();
        var anim = world.CreateObject("Anim");
        anim.AddComponent<Image>();
        anim.AddComponent(new Sprite_Swapper { spritesForSwap = [new Sprite("a", 2, 2), new Sprite("b", 2, 2)], perSwapTime = 0.1f });
        attention.StartAttention();

        // Warm-up covers several wiggle legs and frame swaps, so every path has run once.
        for (var i = 0; i < 300; i++) world.Step(InputSnapshot.Idle, 1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) world.Step(InputSnapshot.Idle, 1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three live routines prove that the measured frames really animated something; stopped
        // effects would also allocate nothing.
        Assert.Equal(3, world.Scheduler.RunningRoutines);
        Assert.Equal(0, allocated);
    }
}
