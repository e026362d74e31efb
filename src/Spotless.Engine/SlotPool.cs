namespace Spotless.Engine;

/// <summary>
/// Entries kept by slot number in one array that grows only when more are in use at once than
/// ever before; a freed slot goes on a free list and is the next one taken. Each take moves the
/// slot's generation on, so a handle made of slot and generation goes stale when its entry ends.
/// Slots can also be threaded onto chains (one per owner, say), so that what one owner holds is
/// found without looking at every slot.
/// </summary>
internal sealed class SlotPool<T> where T : struct
{
    private T[] _items;
    private int[] _generations;
    // Chain links, as slot + 1 so that 0 (the default) means none.
    private int[] _next;
    private int[] _previous;
    private int[] _free;
    private int _count;
    private int _freeCount;

    public SlotPool(int capacity)
    {
        _items = new T[capacity];
        _generations = new int[capacity];
        _next = new int[capacity];
        _previous = new int[capacity];
        _free = new int[capacity];
    }

    /// <summary>Slots handed out so far, in use or free: every slot in use is below this.</summary>
    public int Count => _count;

    /// <summary>Slots there is room for before the arrays grow.</summary>
    public int Capacity => _items.Length;

    /// <summary>The entry in <paramref name="slot"/>.</summary>
    public ref T this[int slot] => ref _items[slot];

    /// <summary>The generation <paramref name="slot"/> was last taken with.</summary>
    public int GenerationOf(int slot) => _generations[slot];

    /// <summary>Whether <paramref name="slot"/> was handed out and was last taken with <paramref name="generation"/>.</summary>
    public bool IsCurrent(int slot, int generation) => (uint)slot < (uint)_count && _generations[slot] == generation;

    /// <summary>Takes a slot, the last one freed if any, with its entry cleared and its generation moved on.</summary>
    public int Take(out int generation)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_count == _items.Length) Grow();
            slot = _count++;
        }
        _items[slot] = default;
        generation = _generations[slot] = _generations[slot] == int.MaxValue ? 1 : _generations[slot] + 1;
        return slot;
    }

    /// <summary>Clears the entry in <paramref name="slot"/> and frees the slot; it must be on no chain.</summary>
    public void Free(int slot)
    {
        _items[slot] = default;
        _free[_freeCount++] = slot;
    }

    /// <summary>Adds <paramref name="slot"/> at the end of <paramref name="chain"/>.</summary>
    public void Append(ref SlotChain chain, int slot)
    {
        _next[slot] = 0;
        _previous[slot] = chain.Last;
        if (chain.Last == 0) chain.First = slot + 1;
        else _next[chain.Last - 1] = slot + 1;
        chain.Last = slot + 1;
    }

    /// <summary>Takes <paramref name="slot"/> off <paramref name="chain"/>, which holds it.</summary>
    public void Remove(ref SlotChain chain, int slot)
    {
        var next = _next[slot];
        var previous = _previous[slot];
        if (previous == 0) chain.First = next;
        else _next[previous - 1] = next;
        if (next == 0) chain.Last = previous;
        else _previous[next - 1] = previous;
        _next[slot] = _previous[slot] = 0;
    }

    /// <summary>The first slot of <paramref name="chain"/>, or -1 when it is empty.</summary>
    public static int First(in SlotChain chain) => chain.First - 1;

    /// <summary>The slot after <paramref name="slot"/> on its chain, or -1 at the end.</summary>
    public int Next(int slot) => _next[slot] - 1;

    private void Grow()
    {
        var size = _items.Length * 2;
        Array.Resize(ref _items, size);
        Array.Resize(ref _generations, size);
        Array.Resize(ref _next, size);
        Array.Resize(ref _previous, size);
        // Every slot can be free at once, so the free list never needs to grow on its own.
        Array.Resize(ref _free, size);
    }
}

/// <summary>The first and last slots of a chain in a <see cref="SlotPool{T}"/>; the default is an empty chain.</summary>
internal struct SlotChain
{
    // Slot + 1, 0 for none.
    internal int First;
    internal int Last;

    /// <summary>True when the chain holds no slot.</summary>
    public readonly bool IsEmpty => First == 0;
}
