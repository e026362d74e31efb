using System.Runtime.InteropServices;
using System.Text;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Keeps a NUL-terminated UTF-8 copy of each text the renderer draws, so steady frames hand
/// raylib a pointer instead of letting the string overloads allocate native memory each call.
/// When the cache fills (labels that count up make new texts), it is emptied and refilled.
/// </summary>
internal sealed unsafe class Utf8TextCache : IDisposable
{
    private readonly Dictionary<string, nint> _buffers = new(StringComparer.Ordinal);
    private readonly int _capacity;

    public Utf8TextCache(int capacity = 1024) => _capacity = capacity;

    public int Count => _buffers.Count;

    /// <summary>The UTF-8 bytes of <paramref name="text"/>, valid until the cache is next emptied.</summary>
    public sbyte* Get(string text)
    {
        if (_buffers.TryGetValue(text, out var p)) return (sbyte*)p;
        if (_buffers.Count >= _capacity) Clear();
        var length = Encoding.UTF8.GetByteCount(text);
        var buffer = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, length));
        buffer[length] = 0;
        _buffers[text] = (nint)buffer;
        return (sbyte*)buffer;
    }

    public void Clear()
    {
        foreach (var p in _buffers.Values) NativeMemory.Free((void*)p);
        _buffers.Clear();
    }

    public void Dispose() => Clear();
}
