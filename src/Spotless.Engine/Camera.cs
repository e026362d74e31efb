using System.Numerics;

namespace Spotless.Engine;

/// <summary>
/// The main camera: orthographic, centred on <see cref="Centre"/>, <see cref="Height"/> world
/// units tall, looking down -z. The screen is the game's viewport.
/// </summary>
public sealed class Camera
{
    private readonly World _world;

    internal Camera(World world) => _world = world;

    /// <summary>World units from the bottom to the top of the screen.</summary>
    public float Height { get; set; } = 10f;

    /// <summary>The world point at the middle of the screen.</summary>
    public Vector2 Centre { get; set; }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => _world.ScreenSize.Y / Height;

    /// <summary>World units from the left to the right of the screen.</summary>
    public float Width => _world.ScreenSize.X / PixelsPerUnit;

    /// <summary>A screen point (pixels, origin bottom left) to a world point on z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var half = _world.ScreenSize / 2f;
        var p = (screen - half) / PixelsPerUnit + Centre;
        return new Vector3(p, 0f);
    }

    /// <summary>A world point to a screen point.</summary>
    public Vector2 WorldToScreen(Vector3 world) =>
        (new Vector2(world.X, world.Y) - Centre) * PixelsPerUnit + _world.ScreenSize / 2f;
}
