using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Text;

/// <summary>
/// Fills the label on its object with the text of <see cref="key"/> in the chosen language, when
/// it first shows and again whenever the language changes (<see cref="Strings.SetLanguage"/>
/// refreshes the live ones; a hidden one catches up when it shows). It has no frame step.
/// </summary>
public sealed class Localized_Text : Component
{
    /// <summary>The string table's key of the text.</summary>
    public string key = "";

    private int _shown = -1;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (_shown != Strings.Version(World)) Refresh();
    }

    /// <inheritdoc/>
    protected override void OnSceneStart() => Refresh();

    /// <summary>Sets the label's text now.</summary>
    public void Refresh()
    {
        if (GetComponent<Label>() is not { } label) return;
        label.Text = Strings.Get(World, key);
        _shown = Strings.Version(World);
    }
}
