using System.Globalization;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>Fills the loading bar's image to the percentage its label shows.</summary>
public sealed class LoadingBarFill : Component
{
    /// <summary>The label the loading scene counts up on.</summary>
    public Label? percentLabel;

    private Image? _image;

    /// <inheritdoc/>
    protected override void OnCreate() => _image = GetComponent<Image>();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_image is null || percentLabel?.Text is not { } text) return;
        // Parses the span in place: no string is made per frame.
        if (int.TryParse(text.AsSpan().TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out var percent))
            _image.FillAmount = Math.Clamp(percent / 100f, 0f, 1f);
    }
}
