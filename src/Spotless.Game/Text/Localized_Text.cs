using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Text;

/// <summary>
/// Fills the label on its object with the text of <see cref="key"/> in the chosen language, when
/// it first shows and again whenever the language changes.
/// </summary>
public sealed class Localized_Text : Component
{
    /// <summary>The string table's key of the text.</summary>
    public string key = "";

    private int _shown = -1;

    /// <inheritdoc/>
    protected override void OnEnable() => Refresh();

    /// <inheritdoc/>
    protected override void OnSceneStart() => Refresh();

    // A version number compared each frame: a language chosen while this text shows is seen at once.
    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_shown != Strings.Version(World)) Refresh();
    }

    /// <summary>Sets the label's text now.</summary>
    public void Refresh()
    {
        if (GetComponent<Label>() is not { } label) return;
        label.Text = Strings.Get(World, key);
        _shown = Strings.Version(World);
    }
}
