namespace Spotless.Engine.UI;

/// <summary>Routes the pointer to the objects under it: press, drags, drops and clicks.</summary>
public sealed class PointerEvents
{
    private readonly World _world;

    internal PointerEvents(World world) => _world = world;

    internal void Dispatch()
    {
        _ = _world;
    }
}
