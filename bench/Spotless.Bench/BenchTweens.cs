using Spotless.Engine;

namespace Spotless.Bench;

/// <summary>Keeps a number of tweens running for the frame benchmark.</summary>
internal static class BenchTweens
{
    public static void Start(World world, SceneObject root, int count)
    {
        // Tweens join once the tween runner lands.
        _ = world;
        _ = root;
        _ = count;
    }
}
