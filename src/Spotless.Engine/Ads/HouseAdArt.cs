namespace Spotless.Engine.Ads;

/// <summary>One house advert: its picture and the two lines written over it.</summary>
/// <param name="Sprite">The picture's asset name.</param>
/// <param name="Headline">The big line.</param>
/// <param name="Line">The small line under it.</param>
public sealed record HouseAdCreative(string Sprite, string Headline, string Line);

/// <summary>
/// What the house ad service draws: the creatives for each shape and the pictures of its own
/// controls. The game supplies it; the service picks creatives in turn.
/// </summary>
public sealed record HouseAdArt
{
    /// <summary>Creatives for the 320 x 50 banner.</summary>
    public required IReadOnlyList<HouseAdCreative> Banners { get; init; }

    /// <summary>Creatives for the 300 x 250 rectangle.</summary>
    public required IReadOnlyList<HouseAdCreative> Rectangles { get; init; }

    /// <summary>Creatives for the full-screen formats.</summary>
    public required IReadOnlyList<HouseAdCreative> FullScreens { get; init; }

    /// <summary>The "Ad" badge's background.</summary>
    public required string Badge { get; init; }

    /// <summary>The close button.</summary>
    public required string Close { get; init; }

    /// <summary>
    /// Puts each text the service writes into the player's language: the creatives' lines and its
    /// own words (<see cref="HouseAdLayer.CloseInFormat"/>, <see cref="HouseAdLayer.RewardInFormat"/>,
    /// <see cref="HouseAdLayer.RewardEarned"/>), all given here in English. Without it they show as written.
    /// </summary>
    public Func<string, string>? Say { get; init; }
}
