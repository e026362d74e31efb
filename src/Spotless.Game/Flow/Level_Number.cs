using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Text;

namespace Spotless.Game.Flow;

/// <summary>
/// The level HUD's small "Level n of m": n from the level scene's name ("Mode_" + mode + "_" +
/// level, counting from 0), m the number of level scenes the mode has. Outside a level scene the
/// label is left empty.
/// </summary>
public sealed class Level_Number : Component
{
    /// <summary>The string table's key of "Level {0} of {1}".</summary>
    public const string LevelKey = "hud.level";

    private int _shown = -1;

    /// <summary>The text for <paramref name="scene"/> in the chosen language, or empty when it is not a level scene.</summary>
    public static string TextFor(World world, string? scene)
    {
        if (!SceneNames.TryParseLevel(scene, out var mode, out var level)) return "";
        var count = 0;
        while (world.Scenes.Exists(SceneNames.Level(mode, count))) count++;
        return count > level ? Strings.Format(world, LevelKey, level + 1, count) : "";
    }

    /// <inheritdoc/>
    protected override void OnSceneStart() => Show();

    // The language may change in the level's own settings.
    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_shown != Strings.Version(World)) Show();
    }

    private void Show()
    {
        var label = GetComponent<Label>();
        if (label is not null) label.Text = TextFor(World, World.Scenes.Current);
        _shown = Strings.Version(World);
    }
}
