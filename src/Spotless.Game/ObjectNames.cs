namespace Spotless.Game;

/// <summary>The names of scene objects the code finds by name, spelled here once.</summary>
public static class ObjectNames
{
    /// <summary>The level HUD's full-screen black image, faded in and out between tasks.</summary>
    public const string Black_Fade_Panel = "Black_Fade_Panel";

    /// <summary>The coin slot of the purse the reward coins fly to.</summary>
    public const string Coin_Bar = "Coin_Bar";

    /// <summary>The child of a work piece that holds its clean picture.</summary>
    public const string Clean_Copy = "Clean_Copy";
}
