/*
 * Checks World.Slot, which keeps one object per type for each world and makes it on the first ask,
 * either with the type's own constructor or with a factory that is given the world. Later asks
 * return the stored object without running a factory and without allocating. A factory that
 * returns null stores nothing, so the type can still be filled afterwards.
 */
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public sealed class SlotTests
{
    private sealed class Tally { public int Count; }

    private sealed class Owned(World owner) { public World Owner { get; } = owner; }

    [Fact]
    public void A_slot_is_made_once_per_world_and_never_shared()
    {
        var first = new World();
        var second = new World();

        first.Slot<Tally>().Count = 3;

        Assert.Same(first.Slot<Tally>(), first.Slot<Tally>());
        Assert.Equal(3, first.Slot<Tally>().Count);
        Assert.Equal(0, second.Slot<Tally>().Count);
        Assert.NotSame(first.Slot<Tally>(), second.Slot<Tally>());
    }

    [Fact]
    public void A_factory_is_given_its_world_and_called_only_on_the_first_ask()
    {
        var world = new World();
        var calls = 0;

        var made = world.Slot(w => { calls++; return new Owned(w); });
        // A second, separate factory: calls stays at 1 because this one is never run.
        var again = world.Slot(w => { calls++; return new Owned(w); });

        Assert.Same(made, again);
        Assert.Same(world, made.Owner);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_factory_that_makes_null_fails_clearly_and_the_next_ask_tries_again()
    {
        var world = new World();

        var e = Assert.Throws<InvalidOperationException>(() => world.Slot<Owned>(_ => null!));
        Assert.Contains(nameof(Owned), e.Message);
        // Succeeds only if the failed ask left no entry behind for Owned.
        Assert.Same(world, world.Slot(static w => new Owned(w)).Owner);
    }

    [Fact]
    public void A_lookup_after_the_first_allocates_nothing()
    {
        var world = new World();
        void Ask()
        {
            world.Slot<Tally>().Count++;
            // A static lambda captures nothing, so passing it again makes no new delegate that
            // would count as an allocation.
            world.Slot(static w => new Owned(w));
        }

        for (var i = 0; i < 100; i++) Ask();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Ask();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 100 warm-up asks + 1000 measured ones, all on the same Tally.
        Assert.Equal(1100, world.Slot<Tally>().Count);
    }
}
