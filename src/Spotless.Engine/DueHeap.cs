namespace Spotless.Engine;

/// <summary>
/// Slots waiting for a time, kept as a min-heap by due time and then by an order the caller
/// gives (the order they were asked for), so entries due at the same time come out in that
/// order. The earliest is read in constant time, and taking one out, wherever it sits, costs
/// the logarithm of the number waiting.
/// </summary>
internal sealed class DueHeap
{
    private struct Entry
    {
        public double DueAt;
        public long Order;
        public int Slot;
    }

    private Entry[] _entries = new Entry[64];
    // Each slot's place in the heap, + 1, so that 0 (the default) means not in it.
    private int[] _places = new int[64];
    private int _count;

    /// <summary>Slots waiting.</summary>
    public int Count => _count;

    /// <summary>Whether <paramref name="slot"/> is waiting.</summary>
    public bool Contains(int slot) => slot < _places.Length && _places[slot] != 0;

    /// <summary>The earliest slot and its due time; false when none waits.</summary>
    public bool TryPeek(out int slot, out double dueAt)
    {
        if (_count == 0)
        {
            (slot, dueAt) = (-1, 0);
            return false;
        }
        (slot, dueAt) = (_entries[0].Slot, _entries[0].DueAt);
        return true;
    }

    /// <summary>The order <paramref name="slot"/>, which is waiting, was added with.</summary>
    public long OrderOf(int slot) => _entries[_places[slot] - 1].Order;

    /// <summary>Adds <paramref name="slot"/>, which is not waiting, due at <paramref name="dueAt"/>.</summary>
    public void Add(int slot, double dueAt, long order)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        if (slot >= _places.Length) Array.Resize(ref _places, Math.Max(_places.Length * 2, slot + 1));
        _entries[_count] = new Entry { DueAt = dueAt, Order = order, Slot = slot };
        _places[slot] = _count + 1;
        _count++;
        SiftUp(_count - 1);
    }

    /// <summary>Takes <paramref name="slot"/> out, if it is waiting.</summary>
    public void Remove(int slot)
    {
        if (!Contains(slot)) return;
        var index = _places[slot] - 1;
        _places[slot] = 0;
        var last = --_count;
        if (index == last) return;
        Put(_entries[last], index);
        SiftDown(index);
        SiftUp(index);
    }

    private static bool Before(in Entry a, in Entry b) => a.DueAt < b.DueAt || (a.DueAt == b.DueAt && a.Order < b.Order);

    private void Put(in Entry entry, int index)
    {
        _entries[index] = entry;
        _places[entry.Slot] = index + 1;
    }

    private void SiftUp(int index)
    {
        var entry = _entries[index];
        while (index > 0)
        {
            var parent = (index - 1) / 2;
            if (!Before(entry, _entries[parent])) break;
            Put(_entries[parent], index);
            index = parent;
        }
        Put(entry, index);
    }

    private void SiftDown(int index)
    {
        var entry = _entries[index];
        while (true)
        {
            var child = 2 * index + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_entries[child + 1], _entries[child])) child++;
            if (!Before(_entries[child], entry)) break;
            Put(_entries[child], index);
            index = child;
        }
        Put(entry, index);
    }
}
