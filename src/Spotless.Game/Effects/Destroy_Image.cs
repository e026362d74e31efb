using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>Removes its object's image after <see cref="time_destory"/> seconds; the object and its children stay.</summary>
public sealed class Destroy_Image : Component
{
    /// <summary>Seconds before the image goes.</summary>
    public float time_destory;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var image = GetComponent<Image>();
        if (image is not null) World.Destroy(image, time_destory);
    }
}
