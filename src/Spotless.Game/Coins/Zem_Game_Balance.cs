using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Game.Coins;

/// <summary>
/// The player's coin balance: one persistent component, saved under "Current_Coins" and flushed
/// on every addition. Additions make the first registered counter count up.
/// </summary>
public sealed class Zem_Game_Balance : Component
{
    /// <summary>Store key of the balance.</summary>
    public const string Key = "Current_Coins";

    /// <summary>The single balance component, once created.</summary>
    public static Zem_Game_Balance? Instance;

    /// <summary>The balance.</summary>
    public static int current_coins;

    /// <summary>Registered counters, in registration order; the first one counts up.</summary>
    public List<Zem_Coins_Holder> coins_holder = new();

    /// <summary>The balance on a launch that finds none stored.</summary>
    public int start_coins;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsAlive)
        {
            World.Destroy(SceneObject);
            return;
        }
        Instance = this;
        World.KeepAcrossScenes(SceneObject);
    }

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if (Instance != this) return;
        var store = Preferences.Store;
        // A stored balance that is not a number is damage (the store says so and keeps a copy): start afresh.
        current_coins = store.TryGetInt(Key, out var stored) ? stored : start_coins;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Adds coins, saves at once and starts the first counter's count-up. The balance stops at the integer's bounds, never wraps.</summary>
    public void Add_Coins(int add_coins)
    {
        current_coins = (int)Math.Clamp((long)current_coins + add_coins, int.MinValue, int.MaxValue);
        Save_Current_Coins();
        Update_Coins_Holder();
    }

    /// <summary>Writes the balance and flushes the store.</summary>
    public void Save_Current_Coins()
    {
        var store = Preferences.Store;
        store.SetInt(Key, current_coins);
        store.Flush();
    }

    /// <summary>Counts up the first registered counter; the others are left as they are.</summary>
    public void Update_Coins_Holder()
    {
        if (coins_holder.Count > 0) coins_holder[0].Update_Coins();
    }

    /// <summary>Forgets the class-level state between test worlds.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        current_coins = 0;
    }
}
