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
}
