using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Text;

namespace Spotless.Game.Flow;

/// <summary>
/// The win panel's line: whenever the panel shows, its label says the line of the mode just
/// played (<see cref="lines"/>[mode], from the level scene's name), in the chosen language when
/// the line is a key of the string tables. Outside a level scene, or for a mode without a line,
/// the label keeps its own text.
/// </summary>
public sealed class Win_Line : Component
{
    /// <summary>The line of each mode, mode 0 first.</summary>
    public List<string> lines = new();

    /// <inheritdoc/>
    protected override void OnEnable() => Show();

    /// <inheritdoc/>
    protected override void OnSceneStart() => Show();

    private void Show()
    {
        if (SceneObject.World is null || GetComponent<Label>() is not { } label) return;
        if (!SceneNames.TryParseLevel(World.Scenes.Current, out var mode, out _)) return;
        if (mode < lines.Count && !string.IsNullOrEmpty(lines[mode]))
            label.Text = Strings.TryGet(World, lines[mode], out var text) ? text : lines[mode];
    }
}
