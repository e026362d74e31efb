/*
 * Plays the shop through ShippedGame, with looks addressed by their index in Tool_Looks.All.
 * OpenShopWith has to come before Press and Line, because both look for objects of the Shop scene.
 * The same button buys a look, puts it on and takes it off, and the text on its price line tells
 * which state it is in. The level test goes round the shop by writing the owned and worn looks
 * straight to the store.
 */
using Spotless.Engine;
using Spotless.Engine.Particles;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Coins;
using Spotless.Game.Settings;
using Spotless.Game.Shop;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Shop;

/// <summary>The shop as shipped: buying, wearing, too few coins, and the looks on the tools.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private PreferenceStore Reread() => new(_game.Folder, new Log());

    /// <summary>
    /// Stores the coins before the menu opens so that the game starts with them, then goes in by
    /// the menu's button and makes sure the scene has changed.
    /// </summary>
    private void OpenShopWith(int coins)
    {
        _game.Store.SetInt(Zem_Game_Balance.Key, coins);
        _game.Open("MainMenu");
        _game.Find("Canvas/Shop").GetComponent<Button>()!.Click();
        _game.Host.StepSeconds(1);
        Assert.Equal("Shop", _game.World.Scenes.Current);
    }

    /// <summary>
    /// Runs a single frame, so timed effects such as the purse's countdown and the refusal text are
    /// still under way when it returns.
    /// </summary>
    private void Press(int look)
    {
        _game.Find($"Canvas/Looks/Look_{look}").GetComponent<Button>()!.Click();
        _game.Host.StepFrame();
    }

    /// <summary>
    /// Reads a price, Wear, Worn or Not enough coins, depending on the state of the look.
    /// </summary>
    private string Line(int look) => _game.Find($"Canvas/Looks/Look_{look}/Price/Line").GetComponent<Label>()!.Text!;

    [Fact]
    public void A_purchase_takes_its_price_from_the_stored_coins_counts_the_purse_down_and_survives_a_restart()
    {
        OpenShopWith(50);
        var pink = Tool_Looks.All[0];
        Assert.Equal(pink.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), Line(0));

        Press(0);
        Assert.Equal(50 - pink.Price, Zem_Game_Balance.Of(_game.World).current_coins);
        // The purchase has reached the disk by the end of that one frame; the second launch below
        // reads the same folder and depends on it.
        Assert.False(_game.Store.HasUnflushedWrites);
        // The purse counts down to the new balance rather than jumping.
        var purse = _game.Find("Canvas/Purse/Coin_Counter/Count").GetComponent<Label>()!;
        _game.Host.StepSeconds(0.4);
        var midway = int.Parse(purse.Text!, System.Globalization.CultureInfo.InvariantCulture);
        // The range leaves out both ends, 50 and the new balance, so neither a count that has not
        // begun nor one that jumped would pass.
        Assert.InRange(midway, 50 - pink.Price + 1, 49);
        _game.Host.StepSeconds(2);
        Assert.Equal((50 - pink.Price).ToString(System.Globalization.CultureInfo.InvariantCulture), purse.Text);
        Assert.Equal("Worn", Line(0));

        // A fresh launch on the same folder: the coins, the look and its being worn are all there.
        using var next = new ShippedGame(_game.Folder);
        next.Open("Shop");
        Assert.Equal(50 - pink.Price, Zem_Game_Balance.Of(next.World).current_coins);
        Assert.True(Tool_Looks.IsOwned(next.World, 0) && Tool_Looks.IsChosen(next.World, 0));
        Assert.Equal("Worn", next.Find("Canvas/Looks/Look_0/Price/Line").GetComponent<Label>()!.Text);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Too_few_coins_says_so_and_changes_nothing()
    {
        OpenShopWith(10);
        var dear = Tool_Looks.All[5];
        Press(5);
        Assert.Equal("Not enough coins", Line(5));
        var stored = Reread();
        // A refused purchase leaves the 10 coins alone and sets no bit for any look, owned or
        // worn.
        Assert.Equal((10, 0, 0), (stored.GetInt(Zem_Game_Balance.Key), stored.GetInt(Tool_Looks.OwnedKey), stored.GetInt(Tool_Looks.ChosenKey)));
        // The refusal is shown only for a while; by now the line is back to the price.
        _game.Host.StepSeconds(2.5);
        Assert.Equal(dear.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), Line(5));
    }

    [Fact]
    public void One_look_is_worn_per_tool_a_bought_one_is_worn_again_for_nothing_and_a_reset_forgets_them()
    {
        OpenShopWith(100);
        Press(0);
        Press(1);
        Assert.Equal(100 - Tool_Looks.All[0].Price - Tool_Looks.All[1].Price, Zem_Game_Balance.Of(_game.World).current_coins);
        // Looks 0 and 1 are both for the sponge, so wearing the second takes off the first, which
        // stays owned and offers Wear. Look 2 is of another kind and can be worn beside look 1.
        Assert.Equal(("Wear", "Worn"), (Line(0), Line(1)));
        Press(2);
        Assert.True(Tool_Looks.IsChosen(_game.World, 1) && Tool_Looks.IsChosen(_game.World, 2));

        var coins = Zem_Game_Balance.Of(_game.World).current_coins;
        // Look 0 is already owned, so this press changes what is worn and leaves the balance as it
        // was.
        Press(0);
        Assert.Equal(coins, Zem_Game_Balance.Of(_game.World).current_coins);
        Assert.Equal(("Worn", "Wear"), (Line(0), Line(1)));
        // Pressing the look that is worn takes it off, and Worn gives null for a kind with nothing
        // on.
        Press(0);
        Assert.Null(Tool_Looks.Worn(_game.World, LookKind.Sponge));
        Assert.Equal("Wear", Line(0));

        Progress.Reset(_game.World);
        var stored = Reread();
        Assert.False(stored.HasKey(Tool_Looks.OwnedKey) || stored.HasKey(Tool_Looks.ChosenKey));
    }

    [Fact]
    public void In_a_level_the_worn_sponge_and_trail_are_on_the_tool_and_the_trail_runs_only_while_it_is_dragged()
    {
        // Bit n stands for look n: 0b10001 sets bits 0 and 4, which are the sponge and the trail
        // checked below.
        _game.Store.SetInt(Tool_Looks.OwnedKey, 0b10001);
        _game.Store.SetInt(Tool_Looks.ChosenKey, 0b10001);
        _game.Open("Mode_0_1");
        var looks = new List<Tool_Look>();
        _game.World.FindComponents(looks);
        // Exactly one tool may carry the sponge's sprite: a second would make SingleOrDefault
        // throw, and none gives null, which the next line reports with the sprites it did find.
        var sponge = looks.Select(l => l.GetComponent<Image>()!).SingleOrDefault(i => i.Sprite?.Name == Tool_Looks.All[0].Sprite);
        Assert.True(sponge is not null, "tools: " + string.Join(", ", looks.Select(l => l.GetComponent<Image>()?.Sprite?.Name)));
        var trail = sponge.SceneObject.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(Tool_Looks.All[4].Colour, trail.StartColor);
        _game.Host.StepSeconds(1);
        Assert.Equal((0f, 0), (trail.RatePerSecond, trail.ParticleCount));

        // The pointer works in screen coordinates, so the sponge's world position is converted
        // first. The moves then carry it to the right in steps of 6, up to 120.
        var at = _game.World.Camera.WorldToScreen(sponge.Transform.Position);
        _game.Host.Press(at);
        for (var i = 1; i <= 20; i++) _game.Host.MoveTo(at + new System.Numerics.Vector2(6 * i, 0));
        Assert.Equal(sponge.SceneObject, _game.World.Pointer.Dragged);
        Assert.True(trail.ParticleCount > 0, "no bubbles behind the dragged sponge");
        _game.Host.Release();
        _game.Host.StepFrame();
        // Only the rate is checked, since bubbles let out during the drag may still be alive.
        Assert.Equal(0f, trail.RatePerSecond);
        Assert.Empty(_game.Problems);
    }
}
