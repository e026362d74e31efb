using System.Globalization;

namespace Spotless.Game;

/// <summary>The names of the game's scenes, spelled here once for every place that loads or recognises one.</summary>
public static class SceneNames
{
    /// <summary>The scene a launch starts in.</summary>
    public const string Splash = "Splash";

    /// <summary>The main menu.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The mode selection.</summary>
    public const string Selection = "Selection";

    /// <summary>The transition scene between the menu, the selection and the levels.</summary>
    public const string Fake_Loading = "Fake_Loading";

    /// <summary>The shop of tool looks, reached from the main menu.</summary>
    public const string Shop = "Shop";

    /// <summary>What every level scene's name starts with.</summary>
    public const string LevelPrefix = "Mode_";

    /// <summary>A level scene's name: "Mode_" + mode + "_" + level, in plain decimal.</summary>
    public static string Level(int mode, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"{LevelPrefix}{mode}_{level}");

    /// <summary>Reads a level scene's mode and level from its name; false for any other name.</summary>
    public static bool TryParseLevel(string? scene, out int mode, out int level)
    {
        mode = level = -1;
        if (scene is null || !scene.StartsWith(LevelPrefix, StringComparison.Ordinal)) return false;
        var rest = scene.AsSpan(LevelPrefix.Length);
        var cut = rest.IndexOf('_');
        return cut > 0
            && int.TryParse(rest[..cut], NumberStyles.None, CultureInfo.InvariantCulture, out mode)
            && int.TryParse(rest[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }
}
