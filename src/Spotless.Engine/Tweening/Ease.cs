namespace Spotless.Engine.Tweening;

/// <summary>
/// The shape of a tween's progress over its time. Evaluate one with
/// <c>Ease.Evaluate(ease, t)</c> (see <see cref="Easing"/>). Every shape starts exactly at 0
/// and ends exactly at 1; the back shapes overshoot in between.
/// </summary>
public enum Ease
{
    /// <summary>
    /// The game's default easing, used by every tween that names none. It stands for
    /// <see cref="Easing.DefaultEase"/>, which is <see cref="OutQuad"/>.
    /// </summary>
    Default = 0,

    /// <summary>Constant speed: t.</summary>
    Linear,

    /// <summary>Fast start, slowing down: 1 - (1 - t)^2.</summary>
    OutQuad,

    /// <summary>Gentle slow-down along a quarter sine: sin(t * pi / 2).</summary>
    OutSine,

    /// <summary>Shoots past the end and settles back (back constant 1.70158).</summary>
    OutBack,

    /// <summary>Pulls back below the start before moving off (back constant 1.70158).</summary>
    InBack,

    /// <summary>Pulls back at the start and overshoots at the end (back constant 1.70158 * 1.525).</summary>
    InOutBack,
}
