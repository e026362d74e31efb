using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>Makes its object's image fully transparent when the scene starts; the image stays in place.</summary>
public sealed class Fade_Out_Image : Component
{
    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var image = GetComponent<Image>();
        if (image is not null) World.Tweens.Alpha(image, 0f, 0f);
    }
}
