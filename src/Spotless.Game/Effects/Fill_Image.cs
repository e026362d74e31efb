using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>Sets its object's image fill to <see cref="fill_Amount"/> when the scene starts.</summary>
public sealed class Fill_Image : Component
{
    /// <summary>The fill amount, 0 to 1.</summary>
    public float fill_Amount;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var image = GetComponent<Image>();
        if (image is not null) World.Tweens.Fill(image, fill_Amount, 0.01f);
    }
}
