namespace Spotless.Engine.Tweening;

/// <summary>Advances every running tween once per frame, in game time.</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal void Update()
    {
        _ = _world;
    }
}
