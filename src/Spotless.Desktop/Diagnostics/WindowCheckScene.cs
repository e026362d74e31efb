using Spotless.Engine;

namespace Spotless.Desktop.Diagnostics;

/// <summary>
/// A diagnostic scene, registered in code by the executable: one object carrying a
/// <see cref="WindowCheckLayer"/> that exercises every kind of draw command and a pointer drag.
/// Window tests probe its screenshot; it is not part of the game.
/// </summary>
public static class WindowCheckScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Window_Check";

    /// <summary>Registers the scene with the world's scene manager.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, static (World w) =>
    {
        var root = new SceneObject(Name);
        root.AddComponent<WindowCheckLayer>();
        return root;
    });
}
