namespace Spotless.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, object> _slots = new();

    /// <summary>
    /// The world's one <typeparamref name="T"/>: made on the first ask and kept for the world's
    /// life, so state that lives for the whole run belongs to the world it was made in and two
    /// worlds in one process never share it. A lookup after the first allocates nothing.
    /// </summary>
    public T Slot<T>() where T : class, new() => Slot(static _ => new T());

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made by <paramref name="create"/> (given this
    /// world) on the first ask and kept for the world's life. Pass a static lambda so a lookup
    /// builds no delegate.
    /// </summary>
    public T Slot<T>(Func<World, T> create) where T : class
    {
        if (_slots.TryGetValue(typeof(T), out var held)) return (T)held;
        var made = create(this) ?? throw new InvalidOperationException($"the slot of {typeof(T).Name} was made null");
        _slots.Add(typeof(T), made);
        return made;
    }
}
