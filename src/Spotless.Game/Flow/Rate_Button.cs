using Spotless.Engine;
using Spotless.Engine.Services;

namespace Spotless.Game.Flow;

/// <summary>
/// A rate-us button that is there only when a real page to rate the game on is configured: with
/// none (or a placeholder address), it hides itself as it is made.
/// </summary>
public sealed class Rate_Button : Component
{
    /// <summary>
    /// Whether <paramref name="address"/> is a page worth offering: an address the game may open
    /// whose host is not one of the names kept for examples (example.com, .net, .org, *.example).
    /// </summary>
    public static bool IsRealPage(string? address)
    {
        if (!WebAddress.IsOpenable(address)) return false;
        var host = new Uri(address!).IdnHost.TrimEnd('.').ToLowerInvariant();
        foreach (var kept in KeptForExamples)
            if (host == kept || host.EndsWith("." + kept, StringComparison.Ordinal)) return false;
        return !host.EndsWith(".example", StringComparison.Ordinal) && host != "example";
    }

    private static readonly string[] KeptForExamples = ["example.com", "example.net", "example.org"];

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (!IsRealPage(Preferences.Of(World).Instance.RateUsLink)) SceneObject.SetActive(false);
    }
}
