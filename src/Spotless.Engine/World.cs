using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Spotless.Engine.Assets;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;

namespace Spotless.Engine;

/// <summary>
/// Everything that runs: the scene tree, the clocks, the scheduler, tweens, pointer events
/// and the services components reach. One world per running game (tests make their own).
/// </summary>
public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, bool> FrameStepTypes = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new(256);
    // The components whose type has a per-frame step, in creation order: most have none.
    private readonly List<Component> _frameSteppers = new(64);
    private List<Component> _pendingStart = new(64);
    private List<Component> _pendingStartNext = new(64);
    private readonly List<SceneObject> _destroyObjects = new(16);
    private readonly List<Component> _destroyComponents = new(16);
    private readonly List<(SceneObject Copy, ObjectTemplate Template)> _retireObjects = new(16);
    private readonly Dictionary<Type, List<Component>> _ofType = new();
    private readonly Dictionary<Type, List<Component>[]> _listsOf = new();
    // Spawns this scene has reserved, by template (see ReserveSpawns).
    private readonly Dictionary<ObjectTemplate, int> _claims = new();
    // Room for a game's worth of types, so noting one allocates nothing.
    private readonly HashSet<Type> _lookedUpOnce = new(64);
    private bool _componentsRemoved;
    private long _registrations;

    // What the end-of-frame sweep takes out of the component lists: torn down, or retired whole to their template.
    private static readonly Predicate<Component> Gone = static c => c.Destroyed || c.SceneObject.World is null;

    /// <summary>Creates a world with its own log (and no store unless one is given).</summary>
    public World(Log? log = null)
    {
        Log = log ?? new Log();
        Time = new GameTime();
        // Lines are stamped with the stepped clock, the one a run's --seconds counts.
        Log.Clock ??= () => Time.StampClock;
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
        Pointer = new PointerEvents(this);
        Scenes = new SceneManager(this);
        Assets = new AssetLibrary(Log);
        Camera = new Camera(this);
        // Cached once: a method group passed as a delegate would allocate every frame.
        _dispatchPointer = Pointer.Dispatch;
        _updateTweens = Tweens.Update;
        // What every press and drawn frame looks up, listed from the start.
        ListFor(typeof(Canvas));
        ListFor(typeof(Mask));
    }

    private readonly Action _dispatchPointer;
    private readonly Action _updateTweens;

    /// <summary>The log every component writes to.</summary>
    public Log Log { get; }

    /// <summary>The clocks.</summary>
    public GameTime Time { get; }

    /// <summary>Routines, delayed calls and delayed destruction.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Running tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Pointer event routing.</summary>
    public PointerEvents Pointer { get; }

    /// <summary>Scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Pictures, sounds and object templates by name.</summary>
    public AssetLibrary Assets { get; }

    /// <summary>The main camera.</summary>
    public Camera Camera { get; }

    /// <summary>The preference store, when the host gave one.</summary>
    public Persistence.PreferenceStore? Prefs { get; set; }

    /// <summary>Random numbers for the game.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// The local time of day as the game reads it. The machine's clock, unless the host pins it
    /// (a recorded or replayed run counts it from the recording's start in stepped time).
    /// </summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>This frame's input.</summary>
    public InputSnapshot Input { get; private set; }

    private readonly List<IKeyHolder> _keyHolders = new();

    /// <summary>Adds something that takes the keys from the game while it is up (once per holder).</summary>
    public void AddKeyHolder(IKeyHolder holder)
    {
        if (!_keyHolders.Contains(holder)) _keyHolders.Add(holder);
    }

    /// <summary>Removes a key holder; one never added is ignored.</summary>
    public void RemoveKeyHolder(IKeyHolder holder) => _keyHolders.Remove(holder);

    // The first holder that is up takes the frame's keys, and no component sees them in Input.
    private void RouteKeys()
    {
        if (Input.Keys.Count == 0) return;
        for (var i = 0; i < _keyHolders.Count; i++)
        {
            var holder = _keyHolders[i];
            if (!holder.HoldsKeys) continue;
            var keys = Input.Keys;
            Input = Input with { Keys = default };
            try
            {
                holder.TakeKeys(keys);
            }
            catch (Exception e)
            {
                Log.Error($"key holder {holder} failed: {Messages.Describe(e)}");
            }
            return;
        }
    }

    /// <summary>Size of the screen (the game's viewport) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Root objects, in draw order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Number of components in the world.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>Uniform random integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>).</summary>
    public int RandomInt(int min, int maxExclusive) => maxExclusive <= min ? min : Random.Next(min, maxExclusive);

    /// <summary>
    /// Runs one frame, in this fixed order:
    /// <list type="number">
    /// <item>take the input snapshot and advance the clocks (log lines of the frame are stamped with the time it began); a key holder that is up takes the frame's keys;</item>
    /// <item>scene-start step of every component that has not had it (components created during this frame start next frame);</item>
    /// <item>pointer events: press, drag begin/move, drop then drag end, click;</item>
    /// <item>per-frame steps of live components;</item>
    /// <item>timed routines, delayed calls (and delayed destruction), then tweens and their completion callbacks;</item>
    /// <item>end of frame: destroy what was marked (objects, components), then a pending scene load, then the audio device's update and a stale preference flush;</item>
    /// <item>render (by the window host, after this returns).</item>
    /// </list>
    /// </summary>
    public void Step(in InputSnapshot input, float realSeconds)
    {
        Input = input;
        Time.Advance(realSeconds);
        try
        {
            RouteKeys();
            RunSceneStarts();
            Guard(_dispatchPointer, "pointer events");
            RunFrameSteps();
            Scheduler.RunRoutines();
            Scheduler.RunDelayedCalls();
            Scheduler.RunDelayedDestroys();
            Guard(_updateTweens, "tweens");
            FinishDestruction();
            Scenes.ApplyPending();
            FinishDestruction();
            UpdateServices();
            Prefs?.FlushIfStale(Time.RealClock);
        }
        finally
        {
            Time.EndFrame();
        }
    }

    private void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"{what} failed: {Messages.Describe(e)}");
        }
    }

    private void RunSceneStarts()
    {
        (_pendingStart, _pendingStartNext) = (_pendingStartNext, _pendingStart);
        // Components added during this pass land in _pendingStartNext and start next frame.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.Destroyed || !c.IsLive) continue;
            c.Started = true;
            Call(c, Lifecycle.SceneStart);
        }
        _pendingStart.Clear();
    }

    private void RunFrameSteps()
    {
        // Components added during the pass step from the next frame on.
        var count = _frameSteppers.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameSteppers[i];
            if (!c.Started || !c.IsLive) continue;
            Call(c, Lifecycle.Frame);
        }
    }

    internal enum Lifecycle { Create, Enable, SceneStart, Frame, Disable, Destroy }

    private void Call(Component c, Lifecycle step)
    {
        try
        {
            switch (step)
            {
                case Lifecycle.Create: c.OnCreate(); break;
                case Lifecycle.Enable: c.OnEnable(); break;
                case Lifecycle.SceneStart: c.OnSceneStart(); break;
                case Lifecycle.Frame: c.OnFrame(); break;
                case Lifecycle.Disable: c.OnDisable(); break;
                case Lifecycle.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{step} of {c} failed: {Messages.Describe(e)}");
        }
    }

    // ----- building and attaching -----

    /// <summary>Creates an active object at the root, or under <paramref name="parent"/> (local values zero).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.SetParent(parent, keepWorldPosition: false);
        else AddRootAndAttach(o);
        return o;
    }

    /// <summary>Adds a detached tree as a root of this world and runs its lifecycle.</summary>
    public void AddRootAndAttach(SceneObject root)
    {
        if (root.World is not null) throw new InvalidOperationException($"'{root.Name}' is already in a world");
        if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not a root");
        _roots.Add(root);
        Attach(root);
    }

    /// <summary>
    /// A copy of an object template at a world position, unrotated, at the root or under a parent.
    /// </summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, SceneObject? parent = null)
    {
        var o = template.Build();
        if (parent is not null) o.LinkParent(parent);
        else _roots.Add(o);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.Identity;
        Attach(o);
        return o;
    }

    /// <summary>
    /// Gets ready for <paramref name="count"/> spawns of <paramref name="template"/> (under
    /// <paramref name="parent"/>, if given) during play: the copies are made now and the lists
    /// they will join grown now, so the spawns themselves allocate nothing; <paramref name="prepare"/>
    /// readies each new copy further. For scene start or load. The claims of one scene add up
    /// (two brushes of a level reserving holes each get theirs); copies left over from earlier
    /// scenes count toward them, so the spare copies never outgrow what one scene has claimed.
    /// </summary>
    public void ReserveSpawns(ObjectTemplate template, int count, SceneObject? parent = null, Action<SceneObject>? prepare = null)
    {
        if (count <= 0) return;
        _claims.TryGetValue(template, out var claimed);
        _claims[template] = claimed + count;
        var missing = claimed + count - template.Spares;
        if (missing > 0) template.Reserve(missing, prepare);
        var perCopy = CountComponents(template.PeekSpare()!);
        _components.EnsureCapacity(_components.Count + count * perCopy);
        _frameSteppers.EnsureCapacity(_frameSteppers.Count + count * perCopy);
        foreach (var list in _ofType.Values) list.EnsureCapacity(list.Count + count * perCopy);
        // Both start lists take turns, and one frame's spawns all land in one of them.
        _pendingStart.EnsureCapacity(_pendingStart.Count + count * perCopy);
        _pendingStartNext.EnsureCapacity(_pendingStartNext.Count + count * perCopy);
        if (parent is not null) parent.ChildList.EnsureCapacity(parent.ChildCount + count);
        else _roots.EnsureCapacity(_roots.Count + count);
    }

    // Counts the copy's components, learning on the way which type lists each joins.
    private int CountComponents(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++) ListsOf(list[i].GetType());
        var n = list.Count;
        foreach (var child in o.ChildList) n += CountComponents(child);
        return n;
    }

    /// <summary>A copy of an object template under a parent, keeping the template's local placement.</summary>
    public SceneObject Spawn(ObjectTemplate template, SceneObject parent)
    {
        var o = template.Build();
        o.LinkParent(parent);
        Attach(o);
        return o;
    }

    internal void Attach(SceneObject o)
    {
        SetWorld(o);
        var active = o.ActiveInHierarchy;
        AttachComponents(o, active);
    }

    private void SetWorld(SceneObject o)
    {
        o.World = this;
        o.Transform.MarkDirty(force: true);
        foreach (var child in o.ChildList) SetWorld(child);
    }

    private void AttachComponents(SceneObject o, bool active)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++) Register(list[i], active);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) AttachComponents(children[i], active && children[i].ActiveSelf);
    }

    internal void ComponentAdded(Component c) => Register(c, c.SceneObject.ActiveInHierarchy);

    private void Register(Component c, bool active)
    {
        c.HasFrameStep = FrameStepTypes.GetOrAdd(c.GetType(), static t =>
        {
            // A type first met here (made by code, not read from a file) has its messages bound now.
            Messages.BindAll(t);
            return t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);
        });
        c.Registration = ++_registrations;
        _components.Add(c);
        if (c.HasFrameStep) _frameSteppers.Add(c);
        foreach (var list in ListsOf(c.GetType())) list.Add(c);
        if (active) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.Destroyed || c.DestroyMarked) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, Lifecycle.Create);
        }
        if (c.Enabled && !c.EnableDelivered && c.SceneObject.ActiveInHierarchy && !c.DestroyMarked)
        {
            c.EnableDelivered = true;
            Call(c, Lifecycle.Enable);
            if (!c.Started) _pendingStartNext.Add(c);
        }
    }

    private void GoDormant(Component c)
    {
        if (!c.EnableDelivered) return;
        c.EnableDelivered = false;
        Call(c, Lifecycle.Disable);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.SceneObject.World != this || c.Destroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) GoLive(c);
        else GoDormant(c);
    }

    internal void RefreshActive(SceneObject o, bool wasActive)
    {
        var now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(o);
        else
        {
            Scheduler.StopAllUnder(o);
            Deactivate(o);
        }
    }

    private void Activate(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var list = o.Components;
        for (var i = 0; i < list.Count; i++) GoLive(list[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Activate(children[i]);
    }

    private void Deactivate(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++) GoDormant(list[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Deactivate(children[i]);
    }

    // ----- roots -----

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Keeps a root object (moved to the root if needed) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Parent is not null) o.SetParent(null, keepWorldPosition: true);
        o.KeptAcrossScenes = true;
    }

    // ----- lookups -----

    /// <summary>The first active object of that name, searching roots in order, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var child in o.ChildList)
        {
            var found = FindActive(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        if (ComponentsOf(typeof(T)) is not { } list)
        {
            foreach (var c in _components)
                if (c is T t && c.IsLive && !c.DestroyMarked) return t;
            return null;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive && !c.DestroyMarked) return Unsafe.As<T>(c);
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, appended to <paramref name="results"/>.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        if (ComponentsOf(typeof(T)) is not { } list)
        {
            foreach (var c in _components)
                if (c is T t && c.IsLive && !c.DestroyMarked) results.Add(t);
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive && !c.DestroyMarked) results.Add(Unsafe.As<T>(c));
        }
    }

    /// <summary>
    /// Every live component of any of <paramref name="types"/>, appended to
    /// <paramref name="results"/> once each and in creation order, as a walk over every
    /// component testing it against each type would find them.
    /// </summary>
    public void FindComponents(ReadOnlySpan<Type> types, List<Component> results)
    {
        var start = results.Count;
        foreach (var type in types)
        {
            if (ComponentsOf(type) is { } list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.IsLive && !c.DestroyMarked) results.Add(c);
                }
            }
            else
            {
                foreach (var c in _components)
                    if (type.IsInstanceOfType(c) && c.IsLive && !c.DestroyMarked) results.Add(c);
            }
        }
        if (types.Length < 2) return;
        results.Sort(start, results.Count - start, ByRegistration.Instance);
        // One of two of the types (a subclass of the other, say) is kept once.
        for (var i = results.Count - 1; i > start; i--)
            if (results[i] == results[i - 1]) results.RemoveAt(i);
    }

    private sealed class ByRegistration : IComparer<Component>
    {
        public static readonly ByRegistration Instance = new();

        public int Compare(Component? a, Component? b) => a!.Registration.CompareTo(b!.Registration);
    }

    // Every component of a type looked up more than once, in creation order: the lists are kept
    // up as components come and go, so a lookup made every frame (the pointer's canvases and
    // masks, the player's look around) passes only over the components of its type and tests
    // no type at all. A type's first lookup walks every component instead and only notes the
    // type, allocating nothing: many are looked up once (a manager finding another), often in
    // the middle of play.
    private List<Component>? ComponentsOf(Type type)
    {
        if (type == typeof(Component)) return _components;
        if (_ofType.TryGetValue(type, out var list)) return list;
        return _lookedUpOnce.Add(type) ? null : ListFor(type);
    }

    private List<Component> ListFor(Type type)
    {
        var list = new List<Component>(Math.Max(16, _components.Count / 8));
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) list.Add(c);
        _ofType.Add(type, list);
        // The concrete types already met that the new list takes join it now, so no later
        // component's registration has anything to learn (or allocate).
        var joining = new List<Type>();
        foreach (var concrete in _listsOf.Keys)
            if (type.IsAssignableFrom(concrete)) joining.Add(concrete);
        foreach (var concrete in joining) _listsOf[concrete] = [.. _listsOf[concrete], list];
        return list;
    }

    // The type lists a component of this concrete type joins.
    private List<Component>[] ListsOf(Type concrete)
    {
        if (_listsOf.TryGetValue(concrete, out var lists)) return lists;
        var count = 0;
        foreach (var type in _ofType.Keys)
            if (type.IsAssignableFrom(concrete)) count++;
        lists = count == 0 ? [] : new List<Component>[count];
        count = 0;
        foreach (var (type, list) in _ofType)
            if (type.IsAssignableFrom(concrete)) lists[count++] = list;
        _listsOf.Add(concrete, lists);
        return lists;
    }

    // ----- destruction -----

    /// <summary>Destroys an object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        _destroyObjects.Add(o);
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(SceneObject o, float seconds)
    {
        if (seconds <= 0) Destroy(o);
        else Scheduler.DestroyLater(o, null, seconds);
    }

    /// <summary>
    /// Takes a copy spawned from <paramref name="template"/> out of the world at the end of this
    /// frame, as <see cref="Destroy(SceneObject)"/> would: from then on it is destroyed for all
    /// to see (no longer among the roots or its parent's children, <see cref="SceneObject.IsDestroyed"/>
    /// set, its routines and delayed calls ended, its components disabled). Its components are
    /// not torn down, though: the copy goes back to the template whole, and a later spawn takes it
    /// again instead of building a new one. For copies whose components reset themselves when
    /// disabled (particle effects), so that a spawn in the middle of play allocates nothing.
    /// </summary>
    public void Retire(SceneObject copy, ObjectTemplate template)
    {
        if (copy.IsDestroyed) return;
        MarkRetired(copy);
        _retireObjects.Add((copy, template));
    }

    /// <summary>Retires a spawned copy (see <see cref="Retire(SceneObject, ObjectTemplate)"/>) after <paramref name="seconds"/> of game time.</summary>
    public void Retire(SceneObject copy, ObjectTemplate template, float seconds)
    {
        if (seconds <= 0) Retire(copy, template);
        else Scheduler.DestroyLater(copy, null, seconds, returnTo: template);
    }

    private static void MarkRetired(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var child in o.ChildList) MarkRetired(child);
    }

    private void RetireNow(SceneObject o, ObjectTemplate template)
    {
        // Gone with its parent or the scene meanwhile: torn down, nothing to take back.
        if (o.World != this) return;
        Scheduler.StopAllUnder(o);
        Deactivate(o);
        ForgetAll(o);
        o.Unlink();
        LeaveWorld(o);
        _componentsRemoved = true;
        template.Return(o);
    }

    private void ForgetAll(SceneObject o)
    {
        // Indexed: a foreach over the read-only view would box its enumerator at every retire.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++) Scheduler.Forget(components[i]);
        foreach (var child in o.ChildList) ForgetAll(child);
    }

    private static void LeaveWorld(SceneObject o)
    {
        o.World = null;
        foreach (var child in o.ChildList) LeaveWorld(child);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.DestroyMarked || c.Destroyed) return;
        c.DestroyMarked = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys one component after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(Component c, float seconds)
    {
        if (seconds <= 0) Destroy(c);
        else Scheduler.DestroyLater(null, c, seconds);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++) components[i].DestroyMarked = true;
        foreach (var child in o.ChildList) MarkDestroyed(child);
    }

    private void FinishDestruction()
    {
        // Destroy steps may destroy more; loop until nothing is left.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0 || _retireObjects.Count > 0)
        {
            for (var i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (var i = 0; i < _destroyObjects.Count; i++) DestroyObjectNow(_destroyObjects[i]);
            _destroyObjects.Clear();
            for (var i = 0; i < _retireObjects.Count; i++) RetireNow(_retireObjects[i].Copy, _retireObjects[i].Template);
            _retireObjects.Clear();
        }
        if (_componentsRemoved)
        {
            _components.RemoveAll(Gone);
            _frameSteppers.RemoveAll(Gone);
            foreach (var list in _ofType.Values) list.RemoveAll(Gone);
            _componentsRemoved = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        GoDormant(c);
        Scheduler.Forget(c);
        if (c.Created) Call(c, Lifecycle.Destroy);
        c.Destroyed = true;
        c.SceneObject.RemoveComponent(c);
        _componentsRemoved = true;
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.World != this) return;
        o.IsDestroyed = true;
        Scheduler.StopAllUnder(o);
        if (o.ActiveInHierarchy) Deactivate(o);
        TearDown(o);
        if (o.Parent is not null) o.Parent.ChildList.Remove(o);
        else _roots.Remove(o);
    }

    private void TearDown(SceneObject o)
    {
        foreach (var child in o.ChildList) TearDown(child);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            Scheduler.Forget(c);
            if (c.Created) Call(c, Lifecycle.Destroy);
            c.Destroyed = true;
            c.DestroyMarked = true;
        }
        o.IsDestroyed = true;
        o.World = null;
        _componentsRemoved = true;
    }

    /// <summary>Destroys every root not kept across scenes, at once (scene loads).</summary>
    internal void ClearScene()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (root.KeptAcrossScenes) continue;
            MarkDestroyed(root);
            DestroyObjectNow(root);
        }
        FinishDestruction();
        _claims.Clear();
    }
}
