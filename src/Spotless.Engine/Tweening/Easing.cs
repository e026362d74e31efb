namespace Spotless.Engine.Tweening;

/// <summary>The easing formulas behind <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>
    /// The game's chosen default easing, what <see cref="Ease.Default"/> means: out-quad,
    /// a quick start that settles softly without overshooting. Fades, fills and slides that
    /// name no easing all use it.
    /// </summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    extension(Ease)
    {
        /// <summary>
        /// The eased progress at <paramref name="t"/>: 0 at or before 0, 1 at or after 1
        /// (exactly, so a tween ends on its end value), the ease's curve in between.
        /// </summary>
        /// <param name="ease">The shape; <see cref="Ease.Default"/> is <see cref="DefaultEase"/>.</param>
        /// <param name="t">Share of the time gone, normally 0..1.</param>
        public static float Evaluate(Ease ease, float t)
        {
            // The NaN-safe form: anything not above 0 is the start.
            if (!(t > 0f)) return 0f;
            if (t >= 1f) return 1f;
            return Resolve(ease) switch
            {
                Ease.Linear => t,
                Ease.OutSine => MathF.Sin(t * (MathF.PI / 2f)),
                Ease.OutBack => OutBack(t),
                Ease.InBack => InBack(t),
                Ease.InOutBack => InOutBack(t),
                _ => t * (2f - t),
            };
        }
    }

    /// <summary>The concrete shape an ease stands for (<see cref="Ease.Default"/> becomes <see cref="DefaultEase"/>).</summary>
    public static Ease Resolve(Ease ease) => ease == Ease.Default ? DefaultEase : ease;

    private static float InBack(float t) => (Back + 1f) * t * t * t - Back * t * t;

    private static float OutBack(float t)
    {
        var u = t - 1f;
        return 1f + (Back + 1f) * u * u * u + Back * u * u;
    }

    private static float InOutBack(float t)
    {
        if (t < 0.5f)
        {
            var a = 2f * t;
            return a * a * ((BackInOut + 1f) * a - BackInOut) / 2f;
        }
        var b = 2f * t - 2f;
        return (b * b * ((BackInOut + 1f) * b + BackInOut) + 2f) / 2f;
    }
}
