using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// The level HUD's small "Level n of m": n from the level scene's name ("Mode_" + mode + "_" +
/// level, counting from 0), m the number of level scenes the mode has. Outside a level scene the
/// label is left empty.
/// </summary>
public sealed class Level_Number : Component
{
    /// <summary>The text for <paramref name="scene"/>, or empty when it is not a level scene.</summary>
    public static string TextFor(World world, string? scene)
    {
        if (!SceneNames.TryParseLevel(scene, out var mode, out var level)) return "";
        var count = 0;
        while (world.Scenes.Exists(SceneNames.Level(mode, count))) count++;
        return count > level ? $"Level {level + 1} of {count}" : "";
    }

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var label = GetComponent<Label>();
        if (label is not null) label.Text = TextFor(World, World.Scenes.Current);
    }
}
