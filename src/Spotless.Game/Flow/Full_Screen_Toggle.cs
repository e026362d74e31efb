using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>The settings' full-screen button (F11 does the same): each click switches between full screen and a window.</summary>
public sealed class Full_Screen_Toggle : Component
{
    private Action? _toggle;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        _toggle ??= Toggle;
        GetComponent<Button>()?.AddListener(_toggle);
    }

    /// <summary>Switches full screen on or off.</summary>
    public void Toggle() => World.App?.ToggleFullScreen();
}
