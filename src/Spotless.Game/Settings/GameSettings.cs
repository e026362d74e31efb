using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Game.Flow;

namespace Spotless.Game.Settings;

/// <summary>
/// The player's settings beyond the sound switch, kept in the preference store: music and
/// effects volume (whole per cent, 0 to 100, absent means 100), reduce motion (1 on, absent or
/// 0 off) and adverts (0 off, absent or 1 on). Each is read from the world's store when asked,
/// so a store the host swaps in is obeyed at once; a stored value out of range reads clamped.
/// </summary>
public static class GameSettings
{
    /// <summary>Store key of the music volume, a whole per cent.</summary>
    public const string MusicVolumeKey = "MusicVolume";

    /// <summary>Store key of the effects volume, a whole per cent.</summary>
    public const string EffectsVolumeKey = "EffectsVolume";

    /// <summary>Store key of reduce motion: 1 holds menu pictures and tools still.</summary>
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>Store key of the adverts switch: 0 starts the next launch without adverts.</summary>
    public const string AdsOnKey = "AdsOn";

    /// <summary>The volume of a launch that finds none stored.</summary>
    public const int FullVolume = 100;

    /// <summary>The music volume, 0 to 100.</summary>
    public static int MusicVolume(World world) => Percent(world.Prefs, MusicVolumeKey);

    /// <summary>The effects volume, 0 to 100.</summary>
    public static int EffectsVolume(World world) => Percent(world.Prefs, EffectsVolumeKey);

    /// <summary>
    /// Whether the player asked for less motion. Asked every frame by whatever moves, so it is
    /// read from the store once and kept until it is set or the world's store changes.
    /// </summary>
    public static bool ReduceMotion(World world) => world.Slot(static _ => new MotionState()).Read(world.Prefs);

    /// <summary>Whether adverts are on in <paramref name="store"/> (the default).</summary>
    public static bool AdsOn(PreferenceStore store) => store.GetInt(AdsOnKey, 1) != 0;

    /// <summary>Stores a volume (clamped to 0..100) and flushes, so the choice outlives a crash.</summary>
    public static void SetVolume(World world, string key, int percent) => Save(world, key, Math.Clamp(percent, 0, FullVolume));

    /// <summary>Stores reduce motion and flushes.</summary>
    public static void SetReduceMotion(World world, bool on)
    {
        Save(world, ReduceMotionKey, on ? 1 : 0);
        world.Slot(static _ => new MotionState()).Forget();
    }

    /// <summary>Stores the adverts switch and flushes; the ad manager reads it at the next launch.</summary>
    public static void SetAdsOn(World world, bool on) => Save(world, AdsOnKey, on ? 1 : 0);

    private static int Percent(PreferenceStore? store, string key) =>
        store is null ? FullVolume : Math.Clamp(store.GetInt(key, FullVolume), 0, FullVolume);

    private static void Save(World world, string key, int value)
    {
        var store = Preferences.StoreOf(world);
        store.SetInt(key, value);
        store.Flush();
    }

    private sealed class MotionState
    {
        private PreferenceStore? _store;
        private bool _known;
        private bool _reduce;

        public bool Read(PreferenceStore? store)
        {
            if (store is null) return false;
            if (!_known || !ReferenceEquals(store, _store))
            {
                _store = store;
                _reduce = store.GetInt(ReduceMotionKey, 0) == 1;
                _known = true;
            }
            return _reduce;
        }

        public void Forget() => _known = false;
    }
}
