using System.Collections;

namespace Spotless.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The world calls its steps: <see cref="OnCreate"/>
/// when its object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it
/// becomes live or not, <see cref="OnSceneStart"/> once before its first frame,
/// <see cref="OnFrame"/> every frame while live, and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnableDelivered;
    internal bool DestroyMarked;
    internal bool Destroyed;
    internal bool HasFrameStep;

    // When the component joined its world's list, counted per world: its place in creation order.
    internal long Registration;

    // This component's routines and delayed calls in its world's scheduler, so that ending what it
    // holds costs what it holds.
    internal SlotChain OwnedRoutines;
    internal SlotChain OwnedCalls;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the object lives in. Only valid once attached.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a world");

    /// <summary>The world's clock.</summary>
    public GameTime Time => World.Time;

    /// <summary>The world's log.</summary>
    public Log Log => World.Log;

    /// <summary>Whether the component takes part in frames and events (its object must be active too).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.World?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsLive => _enabled && !Destroyed && SceneObject.ActiveInHierarchy && SceneObject.World is not null;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !Destroyed && !DestroyMarked;

    /// <summary>Called once, when the object is first active in a world.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Called each time the component becomes live.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once, before the component's first frame.</summary>
    protected internal virtual void OnSceneStart() { }

    /// <summary>Called every frame while live.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called each time the component stops being live.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once, when the component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a timed routine. Its first segment runs at once; it then resumes after each
    /// <see cref="Wait"/> it yields. It ends with the component or when the object is deactivated.
    /// A <c>yield</c> method makes a new iterator at each start: for a routine started during
    /// play, again and again, make a <see cref="Routine{TState}"/> with the component instead.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Scheduler.Start(this, routine);

    /// <summary>Stops a routine if it is still the one the handle was given for.</summary>
    public void StopRoutine(RoutineHandle handle) => SceneObject.World?.Scheduler.Stop(handle);

    /// <summary>
    /// Stops the routine a held handle names, if it is set, and clears the handle, so the holder
    /// can tell at once that nothing runs any more.
    /// </summary>
    public void StopRoutine(ref RoutineHandle handle)
    {
        if (!handle.IsSet) return;
        StopRoutine(handle);
        handle = RoutineHandle.None;
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => SceneObject.World?.Scheduler.StopAll(this);

    /// <summary>Calls this component's own parameterless operation by name after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string operation, float seconds) => World.Scheduler.CallLater(this, operation, seconds);

    /// <summary>Cancels pending delayed calls of an operation (all of them when null).</summary>
    public void CancelCalls(string? operation = null) => SceneObject.World?.Scheduler.CancelCalls(this, operation);

    /// <summary>Whether a delayed call of the operation (any when null) is pending.</summary>
    public bool IsCallPending(string? operation = null) => SceneObject.World?.Scheduler.IsCallPending(this, operation) ?? false;

    /// <summary>Another component of the same object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void DestroySelf() => World.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path}";
}
