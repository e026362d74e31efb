using Spotless.Engine;
using Spotless.Game.Coins;
using Spotless.Game.Flow;

namespace Spotless.Game.Settings;

/// <summary>What "Reset progress" takes back: the coins, the cleared modes and the shop's purchases.</summary>
public static class Progress
{
    /// <summary>The log line of a reset.</summary>
    public const string ResetLine = "progress reset: coins, cleared modes and purchases";

    /// <summary>
    /// Sets the balance back to its start (the balance component's <c>start_coins</c>) and
    /// forgets the cleared modes and the purchases, with one flush; every purse shows the new
    /// balance at once. The sound switches, volumes, reduce motion, adverts, language and the
    /// window are left as they are.
    /// </summary>
    public static void Reset(World world)
    {
        var store = Preferences.StoreOf(world);
        store.DeleteKey(Cleared_Modes.StoreKey);
        foreach (var key in ForgottenKeys) store.DeleteKey(key);
        var balance = Zem_Game_Balance.Of(world);
        balance.current_coins = balance.Instance?.start_coins ?? 0;
        store.SetInt(Zem_Game_Balance.Key, balance.current_coins);
        store.Flush();
        var purses = new List<Zem_Coins_Holder>();
        world.FindComponents(purses);
        foreach (var purse in purses) purse.Update_Coins_Direct();
        world.Log.Info(ResetLine);
    }

    /// <summary>Store keys of progress besides coins and cleared modes (the shop's), forgotten by a reset.</summary>
    public static IReadOnlyList<string> ForgottenKeys { get; } = [Shop.Tool_Looks.OwnedKey, Shop.Tool_Looks.ChosenKey];
}
