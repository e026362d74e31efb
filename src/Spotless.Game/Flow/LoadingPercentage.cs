using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// The percentage shown while a loading scene waits: counts 0% to 100% over a duration, one step
/// a frame, halfway values rounding to the even neighbour. Shared by the splash and the
/// transition scene.
/// </summary>
internal static class LoadingPercentage
{
    // "0%" .. "100%" made once, so the count-up allocates nothing per frame.
    private static readonly string[] Texts = Enumerable.Range(0, 101).Select(n => n + "%").ToArray();

    /// <summary>The label text for <paramref name="elapsed"/> of <paramref name="duration"/> seconds.</summary>
    public static string TextFor(float elapsed, float duration)
    {
        var p = Math.Clamp(elapsed / duration, 0f, 1f);
        var n = (int)MathF.Round(p * 100f, MidpointRounding.ToEven);
        return Texts[n];
    }

    /// <summary>The count-up itself: a routine owned by the loading component.</summary>
    public static IEnumerator<Wait> Run(Component owner, Label? label, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += owner.Time.DeltaTime;
            if (label is not null) label.Text = TextFor(elapsed, duration);
            yield return Wait.Frame;
        }
        if (label is not null) label.Text = Texts[100];
    }
}
