using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Game.Text;

namespace Spotless.Game.Ads;

/// <summary>The game's own adverts: its modes and tips, drawn in its style.</summary>
public static class HouseAds
{
    /// <summary>The creatives and control pictures the house ad service shows.</summary>
    public static readonly HouseAdArt Art = new()
    {
        Banners =
        [
            new("Ads/banner_stain", "Stuck on a stain?", "Rub slowly - every spot counts"),
            new("Ads/banner_modes", "Five rooms of mess", "Dishes, laundry, ironing and more"),
        ],
        Rectangles =
        [
            new("Ads/rect_laundry", "Laundry Sort", "Every sock into its own basket"),
            new("Ads/rect_tip", "Tip: follow the arrow", "The bobbing tool is the one to use"),
        ],
        FullScreens =
        [
            new("Ads/full_bath", "Bath Time is waiting", "Scrub the tub until it shines"),
            new("Ads/full_laundry", "Wash & Care", "Spin it, sort it, fold it"),
            new("Ads/full_tip", "Tip: three quarters is clean", "Keep rubbing until the dirt fades away"),
        ],
        Badge = "Ads/badge",
        Close = "Ads/close",
    };

    /// <summary>The same, its texts in the language chosen in <paramref name="world"/>.</summary>
    public static HouseAdArt For(World world) => Art with { Say = english => Strings.FromEnglish(world, english) };
}
