using Spotless.Engine;
using Spotless.Game.Coins;
using Spotless.Game.Flow;

namespace Spotless.Game.Shop;

/// <summary>What a look changes: the sponge's or the brush's colour, a trail behind a dragged tool, the reward coin's sparkle.</summary>
public enum LookKind
{
    /// <summary>The sponge tool's picture.</summary>
    Sponge,
    /// <summary>The brush tool's picture.</summary>
    Brush,
    /// <summary>Bubbles left behind a tool while it is dragged.</summary>
    Trail,
    /// <summary>Sparkles round the reward coin as it flies.</summary>
    Sparkle,
}

/// <summary>
/// One look the shop sells. <paramref name="Sprite"/> is the picture a sponge or brush look puts
/// on its tool (and the shop's picture of every look); <paramref name="Colour"/> and
/// <paramref name="EndColour"/> colour a trail's bubbles or a coin's sparkles over their life.
/// </summary>
public sealed record Look(string Id, LookKind Kind, int Price, string Sprite, Color Colour, Color EndColour)
{
    /// <summary>The string table's key of its name.</summary>
    public string NameKey => "shop.item." + Id;
}

/// <summary>
/// The shop's looks and the player's: which are bought and which are worn, kept in the store as
/// two bit masks (bit n for look n of <see cref="All"/>: "ShopOwned" and "ShopChosen"). At most
/// one look of each kind is worn. A purchase writes both masks and then takes the price through
/// the balance's own operation, whose flush saves all three at once: a crash leaves either the
/// coins and no look or the look paid for, never a look for nothing or coins lost.
/// </summary>
public static class Tool_Looks
{
    /// <summary>Store key of the bought looks' bit mask.</summary>
    public const string OwnedKey = "ShopOwned";

    /// <summary>Store key of the worn looks' bit mask.</summary>
    public const string ChosenKey = "ShopChosen";

    /// <summary>The sponge's own picture, which a sponge look replaces.</summary>
    public const string SpongeSprite = "Levels/Tools/sponge";

    /// <summary>The brush's own picture, which a brush look replaces.</summary>
    public const string BrushSprite = "Levels/Tools/brush";

    /// <summary>Every look, in the shop's order; a look's place is its bit in the store, so new ones go at the end.</summary>
    public static IReadOnlyList<Look> All { get; } =
    [
        new("sponge_pink", LookKind.Sponge, 12, "Levels/Tools/sponge_pink", Color.White, Color.White),
        new("sponge_lime", LookKind.Sponge, 20, "Levels/Tools/sponge_lime", Color.White, Color.White),
        new("brush_sky", LookKind.Brush, 12, "Levels/Tools/brush_sky", Color.White, Color.White),
        new("brush_mint", LookKind.Brush, 20, "Levels/Tools/brush_mint", Color.White, Color.White),
        new("trail_soap", LookKind.Trail, 30, "UI/look_trail_soap", new Color(1f, 1f, 1f, 0.9f), new Color(0.75f, 0.95f, 1f, 0f)),
        new("trail_rainbow", LookKind.Trail, 45, "UI/look_trail_rainbow", new Color(1f, 0.55f, 0.75f, 0.95f), new Color(0.45f, 0.75f, 1f, 0f)),
        new("sparkle_gold", LookKind.Sparkle, 25, "UI/look_sparkle_gold", new Color(1f, 0.84f, 0.29f, 1f), new Color(1f, 0.95f, 0.6f, 0f)),
        new("sparkle_mint", LookKind.Sparkle, 25, "UI/look_sparkle_mint", new Color(0.49f, 0.95f, 0.78f, 1f), new Color(0.8f, 1f, 0.95f, 0f)),
    ];

    /// <summary>Whether look <paramref name="index"/> is bought.</summary>
    public static bool IsOwned(World world, int index) => Has(world, OwnedKey, index);

    /// <summary>Whether look <paramref name="index"/> is worn.</summary>
    public static bool IsChosen(World world, int index) => Has(world, ChosenKey, index);

    /// <summary>The worn look of a kind, or null for the tool's own.</summary>
    public static Look? Worn(World world, LookKind kind)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Kind == kind && IsChosen(world, i)) return All[i];
        return null;
    }

    /// <summary>What a press on a look in the shop did.</summary>
    public enum Outcome
    {
        /// <summary>Bought, paid and worn.</summary>
        Bought,
        /// <summary>Already bought: now worn (the kind's other look taken off).</summary>
        Worn,
        /// <summary>Worn: taken off, the tool's own look back.</summary>
        TakenOff,
        /// <summary>Fewer coins than its price: nothing changed.</summary>
        TooDear,
    }

    /// <summary>
    /// A press on look <paramref name="index"/>: buys it when the balance covers its price (and
    /// wears it), wears or takes off one already bought, and changes nothing when the coins do
    /// not reach. The balance goes down through <see cref="Zem_Game_Balance.Add_Coins"/>, which
    /// flushes and counts the purse down.
    /// </summary>
    public static Outcome Press(World world, int index)
    {
        var look = All[index];
        var store = Preferences.StoreOf(world);
        var owned = store.GetInt(OwnedKey, 0);
        var chosen = store.GetInt(ChosenKey, 0);
        if ((chosen & Bit(index)) != 0)
        {
            store.SetInt(ChosenKey, chosen & ~Bit(index));
            store.Flush();
            world.Log.Info($"shop: {look.Id} taken off");
            return Outcome.TakenOff;
        }
        var worn = WearOnly(chosen, index);
        if ((owned & Bit(index)) != 0)
        {
            store.SetInt(ChosenKey, worn);
            store.Flush();
            world.Log.Info($"shop: {look.Id} worn");
            return Outcome.Worn;
        }
        var balance = Zem_Game_Balance.Of(world);
        if (balance.Instance is not { } purse || balance.current_coins < look.Price)
        {
            world.Log.Info($"shop: {look.Id} costs {look.Price}, the purse holds {balance.current_coins}");
            return Outcome.TooDear;
        }
        store.SetInt(OwnedKey, owned | Bit(index));
        store.SetInt(ChosenKey, worn);
        purse.Add_Coins(-look.Price);
        world.Log.Info($"shop: {look.Id} bought for {look.Price}");
        return Outcome.Bought;
    }

    // The chosen mask with look index worn and the other looks of its kind taken off.
    private static int WearOnly(int chosen, int index)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Kind == All[index].Kind) chosen &= ~Bit(i);
        return chosen | Bit(index);
    }

    private static bool Has(World world, string key, int index) =>
        (uint)index < (uint)All.Count && world.Prefs is { } store && (store.GetInt(key, 0) & Bit(index)) != 0;

    private static int Bit(int index) => 1 << index;
}
