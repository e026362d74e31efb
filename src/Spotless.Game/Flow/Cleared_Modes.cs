using Spotless.Engine;

namespace Spotless.Game.Flow;

/// <summary>
/// Which modes the player has cleared at least once, kept in the preference store under
/// <see cref="StoreKey"/>: an integer whose bit n is set once mode n's win panel has shown
/// (bit 0 for mode 0, and so on; absent means none). It is flushed at once, like the coins,
/// so a mark earned is never lost.
/// </summary>
public static class Cleared_Modes
{
    /// <summary>The store key: "ClearedModes", a bit mask of cleared mode numbers.</summary>
    public const string StoreKey = "ClearedModes";

    /// <summary>Mode numbers the mask has room for (0 to 30).</summary>
    public const int MaxModes = 31;

    /// <summary>Notes that <paramref name="mode"/> has been cleared; numbers outside 0 to 30 are ignored.</summary>
    public static void Mark(World world, int mode)
    {
        var store = world.Prefs;
        if (store is null || mode < 0 || mode >= MaxModes) return;
        var mask = store.GetInt(StoreKey, 0);
        if ((mask & (1 << mode)) != 0) return;
        store.SetInt(StoreKey, mask | (1 << mode));
        store.Flush();
    }

    /// <summary>Whether <paramref name="mode"/> has been cleared.</summary>
    public static bool IsCleared(World world, int mode) =>
        mode >= 0 && mode < MaxModes && world.Prefs is { } store && (store.GetInt(StoreKey, 0) & (1 << mode)) != 0;
}
