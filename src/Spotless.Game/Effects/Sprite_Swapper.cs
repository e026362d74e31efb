using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>
/// A looping frame animation on an image: shows each picture of <see cref="spritesForSwap"/>
/// for <see cref="perSwapTime"/> seconds of game time, in order, forever. Every enabling starts
/// again at the first frame.
/// </summary>
public sealed class Sprite_Swapper : Component
{
    /// <summary>The frames, in the order shown.</summary>
    public List<Sprite> spritesForSwap = new();

    /// <summary>Seconds of game time each frame stays on screen.</summary>
    public float perSwapTime;

    private Image? image;
    private RoutineHandle current_;

    /// <inheritdoc/>
    protected override void OnCreate() => image = GetComponent<Image>();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!current_.IsSet) current_ = StartRoutine(Sprite_Animation());
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        StopRoutine(ref current_);
    }

    private IEnumerator<Wait> Sprite_Animation()
    {
        var i = 0;
        while (true)
        {
            // Checked every frame, so frames taken away meanwhile cannot be indexed past.
            if (image is null || spritesForSwap is null || spritesForSwap.Count == 0) yield break;
            if (i >= spritesForSwap.Count) i = 0;
            image.Sprite = spritesForSwap[i];
            yield return Wait.Seconds(perSwapTime);
            i++;
        }
    }
}
