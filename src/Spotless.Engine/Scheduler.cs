/*
 * Runs iterator routines, named calls and destructions that come due on the clocks of a World,
 * read whenever one of the Run methods is called. Start puts a routine in a reusable slot, Step
 * advances it and records its next wait, and End frees the slot. Calls wait in a list sorted by
 * due time, destructions in an unsorted one. Routines and calls may start or cancel others while a
 * Run method loops, so cancelled calls are only marked, then swept after the loop.
 */
namespace Spotless.Engine;

/// <summary>
/// Timed routines, delayed calls by name and delayed destruction. Nothing scheduled in a
/// frame resumes or fires in that same frame; game-time waits use the game clock as it
/// stood when the wait began, real-time waits the real clock.
/// </summary>
public sealed class Scheduler
{
    // Clocks are summed frame times; allow for the rounding of those sums.
    private const double Tolerance = 1e-6;

    private struct RoutineSlot
    {
        public IEnumerator<Wait>? Routine;
        public Component? Owner;
        public int Generation;
        public Wait.WaitKind Kind;
        public double ResumeAt;
        public long YieldFrame;
    }

    private struct DelayedCall
    {
        public Component? Owner;
        public string Operation;
        public Messages.Invoker Invoker;
        public double DueAt;
        public long Frame;
    }

    private struct DelayedDestroy
    {
        public SceneObject? Target;
        public Component? Component;
        public ObjectTemplate? ReturnTo;
        public double DueAt;
    }

    private readonly World _world;
    private RoutineSlot[] _slots = new RoutineSlot[64];
    private int _slotCount;
    private int[] _free = new int[64];
    private int _freeCount;
    private readonly List<DelayedCall> _calls = new(64);
    private readonly List<DelayedDestroy> _destroys = new(16);
    private int _running;

    internal Scheduler(World world) => _world = world;

    /// <summary>Routines currently running.</summary>
    public int RunningRoutines => _running;

    /// <summary>Delayed calls waiting to fire.</summary>
    public int PendingCalls => _calls.Count;

    /// <summary>
    /// The routine runs to its first yield before this returns, so a short one may already be over
    /// when the caller gets the handle.
    /// </summary>
    internal RoutineHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsLive)
        {
            _world.Log.Error($"routine not started: {owner} is not active");
            return RoutineHandle.None;
        }
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _slotCount++;
        }
        ref var s = ref _slots[slot];
        s.Routine = routine;
        s.Owner = owner;
        // A new generation makes handles from the slot's earlier routines stop matching. After
        // int.MaxValue it restarts at 1, so a started routine never has generation 0.
        s.Generation = s.Generation == int.MaxValue ? 1 : s.Generation + 1;
        _running++;
        // Built before Step, because the routine may itself call Start and grow _slots, after
        // which s would refer to the old array.
        var handle = new RoutineHandle(slot, s.Generation);
        Step(slot, s.Generation);
        return handle;
    }

    internal bool IsRunning(RoutineHandle handle) =>
        handle.IsSet && handle.Slot < _slotCount && _slots[handle.Slot].Generation == handle.Generation && _slots[handle.Slot].Routine is not null;

    internal void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle)) End(handle.Slot);
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _slotCount; i++)
            if (_slots[i].Routine is not null && _slots[i].Owner == owner) End(i);
    }

    /// <summary>Ends the routines of every component in the subtree of <paramref name="root"/>.</summary>
    internal void StopAllUnder(SceneObject root)
    {
        for (var i = 0; i < _slotCount; i++)
        {
            var owner = _slots[i].Owner;
            if (_slots[i].Routine is null || owner is null) continue;
            for (var o = owner.SceneObject; o is not null; o = o.Parent)
            {
                if (o != root) continue;
                End(i);
                break;
            }
        }
    }

    internal void RunRoutines()
    {
        var frame = _world.Time.Frame;
        var count = _slotCount;
        for (var i = 0; i < count; i++)
        {
            ref var s = ref _slots[i];
            // A routine that yields in frame 10 is passed over while the frame is 10 and looked at
            // again from 11.
            if (s.Routine is null || s.YieldFrame >= frame) continue;
            // Ten frames of 0.1 add up to 0.9999999999999999; without the tolerance a one-second
            // wait begun at 0 would last one frame more.
            var ready = s.Kind switch
            {
                Wait.WaitKind.GameSeconds => _world.Time.GameClock >= s.ResumeAt - Tolerance,
                Wait.WaitKind.RealSeconds => _world.Time.RealClock >= s.ResumeAt - Tolerance,
                _ => true,
            };
            if (ready) Step(i, s.Generation);
        }
    }

    private void Step(int slot, int generation)
    {
        var routine = _slots[slot].Routine!;
        var owner = _slots[slot].Owner!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Error($"routine of {owner} failed: {Messages.Describe(e)}");
            more = false;
        }
        // The routine may have stopped itself, or its owner, while it ran.
        ref var s = ref _slots[slot];
        // If the slot was freed and taken by a new routine meanwhile, the generation differs;
        // going on would overwrite that routine's wait or end it.
        if (s.Generation != generation || s.Routine is null) return;
        if (!more) { End(slot); return; }
        var wait = routine.Current;
        s.Kind = wait.Kind;
        s.YieldFrame = _world.Time.Frame;
        // An absolute time on the chosen clock: a 2 s wait begun at 12.5 resumes at 14.5. Other
        // kinds are ready in the next frame.
        s.ResumeAt = wait.Kind switch
        {
            Wait.WaitKind.GameSeconds => _world.Time.GameClock + wait.Duration,
            Wait.WaitKind.RealSeconds => _world.Time.RealClock + wait.Duration,
            _ => 0,
        };
    }

    /// <summary>
    /// The slot must hold a routine: a second End would lower _running twice and put the same index
    /// on the free stack twice, letting two routines share it.
    /// </summary>
    private void End(int slot)
    {
        ref var s = ref _slots[slot];
        // Disposing runs the iterator's pending finally blocks, which may call back into the
        // scheduler, so the slot is emptied and freed first and only this local is used
        // afterwards.
        var routine = s.Routine;
        s.Routine = null;
        s.Owner = null;
        _running--;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
        try
        {
            routine?.Dispose();
        }
        catch (Exception e)
        {
            _world.Log.Error($"routine clean-up failed: {Messages.Describe(e)}");
        }
    }

    internal void CallLater(Component owner, string operation, float seconds)
    {
        var invoker = Messages.Find(owner.GetType(), operation, withArgument: false);
        if (invoker is null)
        {
            _world.Log.Error($"delayed call {operation}: {owner.GetType().Name} has no such operation");
            return;
        }
        var call = new DelayedCall
        {
            Owner = owner,
            Operation = operation,
            Invoker = invoker,
            DueAt = _world.Time.GameClock + seconds,
            Frame = _world.Time.Frame,
        };
        // Kept sorted by due time, so calls due in one frame fire in time order.
        var index = _calls.Count;
        while (index > 0 && _calls[index - 1].DueAt > call.DueAt) index--;
        // Equal due times keep the order they were scheduled in: with 1.0, 2.0 and 3.0 queued, a
        // new 2.0 goes in at index 2, behind the older 2.0.
        _calls.Insert(index, call);
    }

    /// <summary>
    /// Entries are marked by a null Owner instead of removed, because a firing call may cancel
    /// others while RunDelayedCalls walks the list by index. A null operation matches each of the
    /// owner's calls.
    /// </summary>
    internal void CancelCalls(Component owner, string? operation)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Owner == owner && (operation is null || c.Operation == operation))
                _calls[i] = c with { Owner = null };
        }
    }

    internal bool IsCallPending(Component owner, string? operation)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (operation is null || c.Operation == operation)) return true;
        return false;
    }

    internal void RunDelayedCalls()
    {
        var frame = _world.Time.Frame;
        var clock = _world.Time.GameClock;
        var count = _calls.Count;
        for (var i = 0; i < count && i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Owner is null) continue;
            if (call.DueAt > clock + Tolerance) break;
            // Passes over instead of stopping, since an older call behind it may still be due.
            if (call.Frame >= frame) continue;
            // Marked as fired before the invoke, so the operation can schedule itself again,
            // IsCallPending no longer finds this entry and an exception can't make it repeat.
            _calls[i] = call with { Owner = null };
            if (call.Owner.Destroyed) continue;
            try
            {
                call.Invoker(call.Owner, null);
            }
            catch (Exception e)
            {
                _world.Log.Error($"delayed call {call.Operation} of {call.Owner}: {Messages.Describe(e)}");
            }
        }
        _calls.RemoveAll(static c => c.Owner is null);
    }

    /// <summary>
    /// A target takes precedence over a component, and returnTo counts only along with a target,
    /// which is then retired to that template instead of destroyed.
    /// </summary>
    internal void DestroyLater(SceneObject? target, Component? component, float seconds, ObjectTemplate? returnTo = null) =>
        _destroys.Add(new DelayedDestroy { Target = target, Component = component, ReturnTo = returnTo, DueAt = _world.Time.GameClock + seconds });

    internal void RunDelayedDestroys()
    {
        if (_destroys.Count == 0) return;
        var clock = _world.Time.GameClock;
        for (var i = 0; i < _destroys.Count; i++)
        {
            var d = _destroys[i];
            // The list is in the order of the requests, not of due times, so later entries may
            // still be due.
            if (d.DueAt > clock + Tolerance) continue;
            if (d.Target is not null && d.ReturnTo is not null) _world.Retire(d.Target, d.ReturnTo);
            else if (d.Target is not null) _world.Destroy(d.Target);
            else if (d.Component is not null) _world.Destroy(d.Component);
            _destroys[i] = default;
        }
        _destroys.RemoveAll(static d => d.Target is null && d.Component is null);
    }

    /// <summary>Forgets everything that belongs to a component that is going away.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        CancelCalls(owner, null);
    }
}
