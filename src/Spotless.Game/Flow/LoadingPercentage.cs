using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Text;

namespace Spotless.Game.Flow;

/// <summary>
/// The percentage shown while a loading scene waits: counts 0% to 100% over a duration, one step
/// a frame, halfway values rounding to the even neighbour. Shared by the splash and the
/// transition scene.
/// </summary>
internal static class LoadingPercentage
{
    /// <summary>
    /// The label text for <paramref name="elapsed"/> of <paramref name="duration"/> seconds, as the
    /// chosen language writes a per cent (its 101 texts are made once, so the count-up allocates nothing).
    /// </summary>
    public static string TextFor(World world, float elapsed, float duration)
    {
        var p = Math.Clamp(elapsed / duration, 0f, 1f);
        return Strings.Percent(world, (int)MathF.Round(p * 100f, MidpointRounding.ToEven));
    }

    /// <summary>The count-up itself: a routine owned by the loading component.</summary>
    public static IEnumerator<Wait> Run(Component owner, Label? label, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += owner.Time.DeltaTime;
            if (label is not null) label.Text = TextFor(owner.World, elapsed, duration);
            yield return Wait.Frame;
        }
        if (label is not null) label.Text = Strings.Percent(owner.World, 100);
    }
}
