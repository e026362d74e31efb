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
        // When it was asked for, among all calls: the tie-break between equal due times.
        public long Order;
    }

    private struct DelayedDestroy
    {
        public SceneObject? Target;
        public Component? Component;
        public ObjectTemplate? ReturnTo;
    }

    private readonly World _world;
    private readonly SlotPool<RoutineSlot> _routines = new(64);
    private readonly SlotPool<DelayedCall> _calls = new(64);
    private readonly DueHeap _dueCalls = new();
    private long _callsAsked;
    // Calls due in a run but asked for in its own frame; they go back on the heap when the run ends.
    private int[] _held = new int[16];
    private int _heldCount;
    private readonly SlotPool<DelayedDestroy> _destroys = new(16);
    private readonly DueHeap _dueDestroys = new();
    private long _destroysAsked;
    // The destroys due in a frame, with the order they were asked for, to be done in that order.
    private int[] _destroysDue = new int[16];
    private long[] _destroysDueOrder = new long[16];
    // Routines picked to be stopped, stacked so that a stop made from a routine's clean-up nests.
    private RoutineHandle[] _ending = new RoutineHandle[64];
    private int _endingCount;
    private int _running;

    internal Scheduler(World world) => _world = world;

    /// <summary>Routines currently running.</summary>
    public int RunningRoutines => _running;

    /// <summary>Delayed calls waiting to fire.</summary>
    public int PendingCalls => _dueCalls.Count + _heldCount;

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsLive)
        {
            _world.Log.Error($"routine not started: {owner} is not active");
            return RoutineHandle.None;
        }
        var slot = _routines.Take(out var generation);
        ref var s = ref _routines[slot];
        s.Routine = routine;
        s.Owner = owner;
        _routines.Append(ref owner.OwnedRoutines, slot);
        _running++;
        var handle = new RoutineHandle(slot, generation);
        Step(slot, generation);
        return handle;
    }

    internal bool IsRunning(RoutineHandle handle) =>
        handle.IsSet && _routines.IsCurrent(handle.Slot, handle.Generation) && _routines[handle.Slot].Routine is not null;

    internal void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle)) End(handle.Slot);
    }

    /// <summary>Ends the routines of <paramref name="owner"/>, in the order they were started.</summary>
    internal void StopAll(Component owner)
    {
        var from = _endingCount;
        PickRoutinesOf(owner);
        StopPicked(from);
    }

    /// <summary>Ends the routines of every component in the subtree of <paramref name="root"/>.</summary>
    internal void StopAllUnder(SceneObject root)
    {
        var from = _endingCount;
        PickRoutinesUnder(root);
        StopPicked(from);
    }

    private void PickRoutinesUnder(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++) PickRoutinesOf(components[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) PickRoutinesUnder(children[i]);
    }

    private void PickRoutinesOf(Component owner)
    {
        for (var slot = SlotPool<RoutineSlot>.First(owner.OwnedRoutines); slot >= 0; slot = _routines.Next(slot))
        {
            if (_endingCount == _ending.Length) Array.Resize(ref _ending, _ending.Length * 2);
            _ending[_endingCount++] = new RoutineHandle(slot, _routines.GenerationOf(slot));
        }
    }

    // Picked first and stopped by handle: a routine's clean-up may stop or start others meanwhile.
    private void StopPicked(int from)
    {
        for (var i = from; i < _endingCount; i++) Stop(_ending[i]);
        _endingCount = from;
    }

    internal void RunRoutines()
    {
        var frame = _world.Time.Frame;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            ref var s = ref _routines[i];
            if (s.Routine is null || s.YieldFrame >= frame) continue;
            var ready = s.Kind switch
            {
                Wait.WaitKind.GameSeconds => _world.Time.GameClock >= s.ResumeAt - Tolerance,
                Wait.WaitKind.RealSeconds => _world.Time.RealClock >= s.ResumeAt - Tolerance,
                _ => true,
            };
            if (ready) Step(i, _routines.GenerationOf(i));
        }
    }

    private void Step(int slot, int generation)
    {
        var routine = _routines[slot].Routine!;
        var owner = _routines[slot].Owner!;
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
        if (!_routines.IsCurrent(slot, generation) || _routines[slot].Routine is null) return;
        if (!more) { End(slot); return; }
        var wait = routine.Current;
        ref var s = ref _routines[slot];
        s.Kind = wait.Kind;
        s.YieldFrame = _world.Time.Frame;
        s.ResumeAt = wait.Kind switch
        {
            Wait.WaitKind.GameSeconds => _world.Time.GameClock + wait.Duration,
            Wait.WaitKind.RealSeconds => _world.Time.RealClock + wait.Duration,
            _ => 0,
        };
    }

    private void End(int slot)
    {
        ref var s = ref _routines[slot];
        var routine = s.Routine;
        _routines.Remove(ref s.Owner!.OwnedRoutines, slot);
        _routines.Free(slot);
        _running--;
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
        var slot = _calls.Take(out _);
        ref var call = ref _calls[slot];
        call.Owner = owner;
        call.Operation = operation;
        call.Invoker = invoker;
        call.DueAt = DueIn(seconds);
        call.Frame = _world.Time.Frame;
        call.Order = _callsAsked++;
        _calls.Append(ref owner.OwnedCalls, slot);
        _dueCalls.Add(slot, call.DueAt, call.Order);
    }

    internal void CancelCalls(Component owner, string? operation)
    {
        for (var slot = SlotPool<DelayedCall>.First(owner.OwnedCalls); slot >= 0;)
        {
            var next = _calls.Next(slot);
            if (operation is null || _calls[slot].Operation == operation) Drop(slot);
            slot = next;
        }
    }

    internal bool IsCallPending(Component owner, string? operation)
    {
        for (var slot = SlotPool<DelayedCall>.First(owner.OwnedCalls); slot >= 0; slot = _calls.Next(slot))
            if (operation is null || _calls[slot].Operation == operation) return true;
        return false;
    }

    internal void RunDelayedCalls()
    {
        var frame = _world.Time.Frame;
        var clock = _world.Time.GameClock;
        while (_dueCalls.TryPeek(out var slot, out var dueAt) && dueAt <= clock + Tolerance)
        {
            _dueCalls.Remove(slot);
            if (_calls[slot].Frame >= frame)
            {
                if (_heldCount == _held.Length) Array.Resize(ref _held, _held.Length * 2);
                _held[_heldCount++] = slot;
                continue;
            }
            var call = _calls[slot];
            _calls.Remove(ref call.Owner!.OwnedCalls, slot);
            _calls.Free(slot);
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
        for (var i = 0; i < _heldCount; i++) _dueCalls.Add(_held[i], _calls[_held[i]].DueAt, _calls[_held[i]].Order);
        _heldCount = 0;
    }

    // Takes a pending call off its owner and out of the heap, or out of the calls held back.
    private void Drop(int slot)
    {
        if (_dueCalls.Contains(slot)) _dueCalls.Remove(slot);
        else
        {
            var i = Array.IndexOf(_held, slot, 0, _heldCount);
            _held[i] = _held[--_heldCount];
        }
        _calls.Remove(ref _calls[slot].Owner!.OwnedCalls, slot);
        _calls.Free(slot);
    }

    // Not a number would have no place in the order: such a wait is over at once.
    private double DueIn(float seconds) => _world.Time.GameClock + (float.IsNaN(seconds) ? 0f : seconds);

    internal void DestroyLater(SceneObject? target, Component? component, float seconds, ObjectTemplate? returnTo = null)
    {
        var slot = _destroys.Take(out _);
        _destroys[slot] = new DelayedDestroy { Target = target, Component = component, ReturnTo = returnTo };
        _dueDestroys.Add(slot, DueIn(seconds), _destroysAsked++);
    }

    internal void RunDelayedDestroys()
    {
        var clock = _world.Time.GameClock;
        var count = 0;
        while (_dueDestroys.TryPeek(out var slot, out var dueAt) && dueAt <= clock + Tolerance)
        {
            if (count == _destroysDue.Length)
            {
                Array.Resize(ref _destroysDue, count * 2);
                Array.Resize(ref _destroysDueOrder, count * 2);
            }
            _destroysDueOrder[count] = _dueDestroys.OrderOf(slot);
            _destroysDue[count++] = slot;
            _dueDestroys.Remove(slot);
        }
        if (count == 0) return;
        // Done in the order they were asked for, whatever their due times within the frame.
        Array.Sort(_destroysDueOrder, _destroysDue, 0, count);
        for (var i = 0; i < count; i++)
        {
            var d = _destroys[_destroysDue[i]];
            _destroys.Free(_destroysDue[i]);
            if (d.Target is not null && d.ReturnTo is not null) _world.Retire(d.Target, d.ReturnTo);
            else if (d.Target is not null) _world.Destroy(d.Target);
            else if (d.Component is not null) _world.Destroy(d.Component);
        }
    }

    /// <summary>Forgets everything that belongs to a component that is going away.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        CancelCalls(owner, null);
    }
}
