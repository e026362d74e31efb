using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>Makes its object's image fully opaque when the scene starts.</summary>
public sealed class Fade_In_Image : Component
{
    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var image = GetComponent<Image>();
        if (image is not null) World.Tweens.Alpha(image, 1f, 0f);
    }
}
