namespace Spotless.Engine.Rendering;

/// <summary>
/// The frame's drawing as a flat list of commands, rebuilt every frame into the same arrays so
/// steady frames allocate nothing. The window's renderer plays it back.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private readonly List<IDrawLayer> _layers = new(16);

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands of this frame.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>Appends a command.</summary>
    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count++] = command;
    }

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
    }

    /// <summary>Rebuilds the list from every live layer of the world, in sort order.</summary>
    public void Build(World world)
    {
        Clear();
        _layers.Clear();
        world.FindComponents(_layers);
        // Insertion sort: stable, and no allocation for a handful of layers.
        for (var i = 1; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var j = i - 1;
            while (j >= 0 && _layers[j].SortOrder > layer.SortOrder)
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = layer;
        }
        foreach (var layer in _layers) layer.Emit(this);
    }

    /// <summary>
    /// Whether <paramref name="other"/> holds the same commands in the same order: the same
    /// pictures (by reference), corners, tints, fills, texts and glows. A window that presented
    /// one list need not draw the other.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        if (other.Count != Count) return false;
        var mine = Commands;
        var theirs = other.Commands;
        for (var i = 0; i < mine.Length; i++)
            if (!Same(in mine[i], in theirs[i])) return false;
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/>, reusing its own storage.</summary>
    public void CopyFrom(DrawList other)
    {
        if (_commands.Length < other.Count) Array.Resize(ref _commands, Math.Max(other.Count, _commands.Length * 2));
        var count = Count;
        other.Commands.CopyTo(_commands);
        if (count > other.Count) Array.Clear(_commands, other.Count, count - other.Count);
        Count = other.Count;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite)
        && a.BottomLeft == b.BottomLeft && a.TopLeft == b.TopLeft && a.TopRight == b.TopRight && a.BottomRight == b.BottomRight
        && a.Tint == b.Tint && a.Fill == b.Fill && a.FillAmount == b.FillAmount && a.FillOrigin == b.FillOrigin
        && a.FillClockwise == b.FillClockwise && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Alignment == b.Alignment && a.Glow == b.Glow;
}
