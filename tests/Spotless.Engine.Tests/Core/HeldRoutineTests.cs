/*
 * Checks that stopping a routine through a handle held in a field ends just that routine and
 * clears the field, so that a second stop does nothing.
 */
namespace Spotless.Engine.Tests.Core;

public sealed class HeldRoutineTests
{
    private readonly World _world = new();

    private sealed class Keeper : Component
    {
        /// <summary>
        /// A field and not a property, because StopRoutine takes it by ref to clear it.
        /// </summary>
        public RoutineHandle Held;
        /// <summary>
        /// Shared by all routines of this keeper: with two running it rises by 2 a frame, with one
        /// by 1.
        /// </summary>
        public int Ticks;

        public IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void Stopping_a_held_routine_ends_it_and_clears_the_handle_and_an_unset_handle_is_left_alone()
    {
        var holder = _world.CreateObject("H").AddComponent<Keeper>();
        _world.StepFrames();
        holder.Held = holder.StartRoutine(holder.Ticking());
        var other = holder.StartRoutine(holder.Ticking());
        _world.StepFrames(2);

        holder.StopRoutine(ref holder.Held);
        Assert.False(holder.Held.IsSet);
        var ticks = holder.Ticks;
        _world.StepFrames(3);
        Assert.Equal(ticks + 3, holder.Ticks);  // only the other one still ticks

        holder.StopRoutine(ref holder.Held);     // nothing held: nothing stopped
        _world.StepFrames();
        Assert.Equal(ticks + 4, holder.Ticks);
        Assert.Equal(1, _world.Scheduler.RunningRoutines);
        holder.StopRoutine(other);
    }
}
