using System.Numerics;

namespace Spotless.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a transform, children and components.
/// An object may be built detached (no world) and attached later; lifecycle steps run only
/// once it is in a world.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // ActiveInHierarchy, kept up at every change of the object's own flag or its parent: it is
    // asked for every component in every frame, and a walk up the parents each time was a large
    // share of a frame's steps.
    private bool _activeInTree = true;

    /// <summary>Creates a detached object.</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name, used by lookups and named messages.</summary>
    public string Name { get; set; }

    /// <summary>Placement of the object.</summary>
    public Transform Transform { get; }

    /// <summary>The world it is attached to, or null while detached.</summary>
    public World? World { get; internal set; }

    /// <summary>The parent object, or null at a root.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal List<SceneObject> ChildList => _children;

    /// <summary>Makes room for <paramref name="count"/> more children, so adding them during play grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + count);

    /// <summary>True once destroyed (or marked to be destroyed at the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyMarked;

    /// <summary>Survives scene loads (roots only).</summary>
    public bool KeptAcrossScenes { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInTree;

    /// <summary>Slash-separated names from the root, for messages and scene references.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Child by index.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (or among the world's roots).</summary>
    public int SiblingIndex
    {
        get => Parent is not null ? Parent._children.IndexOf(this) : World?.RootIndex(this) ?? 0;
        set
        {
            if (Parent is null) { World?.SetRootIndex(this, value); return; }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Moves to the end of the parent's children, drawing on top of its siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves to the start of the parent's children.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>The child of that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Re-parents the object. With <paramref name="keepWorldPosition"/> the object stays where
    /// it is on screen; otherwise its local values are kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        var world = World ?? parent?.World;
        var wasActive = ActiveInHierarchy;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;

        if (Parent is not null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else world?.AddRoot(this);
        UpdateActiveInTree();

        Transform.MarkDirty(force: true);
        if (keepWorldPosition)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        if (World is null && parent?.World is not null) parent.World.Attach(this);
        else if (World is not null && wasActive != ActiveInHierarchy) World.RefreshActive(this, wasActive);
    }

    // A retired copy handed out again: alive once more for whoever spawns it.
    internal void ClearDestroyed()
    {
        IsDestroyed = false;
        foreach (var child in _children) child.ClearDestroyed();
    }

    // Takes a retired object out of its parent or the roots; it stays whole, in no world.
    internal void Unlink()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);
        Parent = null;
        UpdateActiveInTree();
    }

    /// <summary>Links a detached object under a parent without running any lifecycle.</summary>
    internal void LinkParent(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        UpdateActiveInTree();
        Transform.MarkDirty(force: true);
    }

    /// <summary>Activates or deactivates the object (and so its subtree).</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        UpdateActiveInTree();
        World?.RefreshActive(this, was);
    }

    // Children follow only when this object's own value changes: theirs derive from it.
    private void UpdateActiveInTree()
    {
        var now = _activeSelf && (Parent is null || Parent._activeInTree);
        if (now == _activeInTree) return;
        _activeInTree = now;
        foreach (var child in _children) child.UpdateActiveInTree();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type (which needs a parameterless constructor).</summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Adds a component instance that belongs to no object yet.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException($"{component.GetType().Name} already sits on '{component.SceneObject.Name}'");
        component.SceneObject = this;
        _components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> (destroyed ones excluded), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && !c.DestroyMarked) return t;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed && !c.DestroyMarked) return c;
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants,
    /// depth first; inactive descendants only when asked.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> in this subtree to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && !c.DestroyMarked) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Calls the operation named <paramref name="operation"/> on every component of this object
    /// that has one (public or not), at once. Logs an error when no component has it.
    /// </summary>
    public void SendMessage(string operation) => Messages.Send(this, operation, hasArgument: false, null);

    /// <summary>Like <see cref="SendMessage(string)"/>, passing one argument.</summary>
    public void SendMessage(string operation, object? argument) => Messages.Send(this, operation, hasArgument: true, argument);

    /// <inheritdoc/>
    public override string ToString() => Path;
}
