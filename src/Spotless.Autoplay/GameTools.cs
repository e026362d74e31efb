namespace Spotless.Autoplay;

/// <summary>The game's drag components that the player knows how to work.</summary>
internal static class GameTools
{
    /// <summary>One reader per kind of tool.</summary>
    public static readonly IToolReader[] Readers =
    [
        new CoverToolReader(), new ZoneToolReader(), new ClothReader(), new SnapItemReader(), new OnOffButtonReader(),
        new CrushableToolReader(), new DishReader(),
    ];
}
