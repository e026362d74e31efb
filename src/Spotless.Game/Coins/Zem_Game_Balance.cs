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

    /// <summary>The balance of one world and the component that keeps it.</summary>
    public sealed class RunState
    {
        /// <summary>The world's single balance component, once created.</summary>
        public Zem_Game_Balance? Instance;

        /// <summary>The balance.</summary>
        public int current_coins;
    }

    /// <summary>The balance's run-long state in <paramref name="world"/>.</summary>
    public static RunState Of(World world) => world.Slot<RunState>();

    /// <summary>Registered counters, in registration order; the first one counts up.</summary>
    public List<Zem_Coins_Holder> coins_holder = new();

    /// <summary>The balance on a launch that finds none stored.</summary>
    public int start_coins;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var run = Of(World);
        if (run.Instance is not null && run.Instance.IsAlive)
        {
            World.Destroy(SceneObject);
            return;
        }
        run.Instance = this;
        World.KeepAcrossScenes(SceneObject);
    }

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var run = Of(World);
        if (run.Instance != this) return;
        var store = Preferences.StoreOf(World);
        // A stored balance that is not a number is damage (the store says so and keeps a copy): start afresh.
        run.current_coins = store.TryGetInt(Key, out var stored) ? stored : start_coins;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var run = Of(World);
        if (run.Instance == this) run.Instance = null;
    }

    /// <summary>Adds coins, saves at once and starts the first counter's count-up. The balance stops at the integer's bounds, never wraps.</summary>
    public void Add_Coins(int add_coins)
    {
        var run = Of(World);
        run.current_coins = (int)Math.Clamp((long)run.current_coins + add_coins, int.MinValue, int.MaxValue);
        Save_Current_Coins();
        Update_Coins_Holder();
    }

    /// <summary>Writes the balance and flushes the store.</summary>
    public void Save_Current_Coins()
    {
        var store = Preferences.StoreOf(World);
        store.SetInt(Key, Of(World).current_coins);
        store.Flush();
    }

    /// <summary>Counts up the first registered counter; the others are left as they are.</summary>
    public void Update_Coins_Holder()
    {
        if (coins_holder.Count > 0) coins_holder[0].Update_Coins();
    }
}
