/*
 * Tests the coin balance, the counters that display it and the coins that fly to them, all inside
 * one FlowFixture world. Adding coins changes and stores the balance at once, while the counter's
 * text catches up over about a hundred frames. Objects are built detached, then attached to the
 * world and given a frame to start. Creation order matters, since the first balance and the first
 * counter take precedence over later ones.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Coins;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Coins;

public sealed class CoinTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// world and store, and Dispose releases them afterwards.
    /// </summary>
    private readonly FlowFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// The start coins apply when the store has no usable balance. The component is returned even
    /// if it has removed itself during the frame, which the test for a second balance relies on.
    /// </summary>
    private Zem_Game_Balance MakeBalance(int startCoins)
    {
        var o = new SceneObject("Balance");
        var balance = o.AddComponent(new Zem_Game_Balance { start_coins = startCoins });
        _f.World.AddRootAndAttach(o);
        _f.Host.StepFrame();
        return (Zem_Game_Balance)balance;
    }

    /// <summary>
    /// The default name is the one flying coins look for, so a counter made under another name is
    /// not a target for them.
    /// </summary>
    private Label MakeCounter(string name = "Coin_Bar", SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var label = o.AddComponent<Label>();
        o.AddComponent(new Zem_Coins_Holder { text = label });
        if (parent is null) _f.World.AddRootAndAttach(o);
        else o.SetParent(parent, keepWorldPosition: false);
        _f.Host.StepFrame();
        return label;
    }

    /// <summary>
    /// Samples the text after each frame, so index 0 is the first frame and index 100 is the 101st.
    /// </summary>
    private List<string> StepsShown(Label label, int frames)
    {
        var shown = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            _f.Host.StepFrame();
            shown.Add(label.Text ?? "");
        }
        return shown;
    }

    [Fact]
    public void Hundred_coins_from_zero_count_up_in_single_precision_steps_ending_on_the_101st()
    {
        var balance = MakeBalance(0);
        var label = MakeCounter();
        Assert.Equal("0", label.Text);

        balance.Add_Coins(100);
        var shown = StepsShown(label, 110);

        // The steps are summed in single precision and the text drops the fraction. The fifth sum
        // lies just below 5 and shows "4" again, and the hundredth lies just below 100, so one
        // more frame is needed to finish.
        Assert.Equal(new[] { "1", "2", "3", "4", "4", "5" }, shown.Take(6));
        Assert.Equal("99", shown[99]);
        Assert.Equal("100", shown[100]);
        Assert.Equal(100, _f.Store.GetInt(Zem_Game_Balance.Key));
        Assert.False(_f.Store.HasUnflushedWrites);
    }

    /// <summary>
    /// The stored value wins over the 10 start coins whenever it is a number. 2147483647 is the
    /// largest int, so 2147483000 plus 5000 stops there instead of wrapping to a negative balance.
    /// The text "40" is not converted: the count starts from 10 and ends at 11.
    /// </summary>
    [Theory]
    [InlineData("{\"Current_Coins\": 2147483640}", 1, 2147483641, false)]
    [InlineData("{\"Current_Coins\": 2147483647}", 1, 2147483647, false)]
    [InlineData("{\"Current_Coins\": 2147483000}", 5000, 2147483647, false)]
    [InlineData("{\"Current_Coins\": \"40\"}", 1, 11, true)] // damaged: the start coins, one warning
    [InlineData("{}", 1, 11, false)]
    public void The_stored_balance_saturates_at_the_top_and_one_of_the_wrong_type_is_damage(string file, int add, int expected, bool damaged)
    {
        File.WriteAllText(Path.Combine(_f.Store.DataDirectory, Engine.Persistence.PreferenceStore.FileName), file);
        // The file must be written before this store is opened, and the store put in the world
        // before the balance is made, because the balance takes its first value from there.
        var store = new Engine.Persistence.PreferenceStore(_f.Store.DataDirectory, _f.World.Log);
        _f.World.Prefs = store;

        MakeBalance(10).Add_Coins(add);

        Assert.Equal(expected, Zem_Game_Balance.Of(_f.World).current_coins);
        // A fresh store reads the file again, which proves that the sum reached the disk and not
        // just memory.
        Assert.Equal(expected, new Engine.Persistence.PreferenceStore(_f.Store.DataDirectory, new Log()).GetInt(Zem_Game_Balance.Key));
        Assert.Equal(damaged ? 1 : 0, _f.Problems.Count);
        if (damaged) Assert.True(File.Exists(Path.Combine(_f.Store.DataDirectory, Engine.Persistence.PreferenceStore.CorruptFileName)));
    }

    [Fact]
    public void First_launch_with_start_coins_one_coin_shows_only_at_the_last_step()
    {
        var balance = MakeBalance(10);
        var label = MakeCounter();
        Assert.Equal("10", label.Text);

        balance.Add_Coins(1);
        Assert.Equal(11, _f.Store.GetInt(Zem_Game_Balance.Key));
        var shown = StepsShown(label, 101);
        // The display drops fractions, so 10 plus any part of one coin still reads "10" until the
        // final step.
        Assert.All(shown.Take(100), s => Assert.Equal("10", s));
        Assert.Equal("11", shown[100]);
    }

    [Fact]
    public void A_second_addition_during_a_count_ends_on_the_newest_balance()
    {
        var balance = MakeBalance(0);
        var label = MakeCounter();
        balance.Add_Coins(50);
        // Forty frames into the count the display is still well short of 50, so the second
        // addition lands while the first is running.
        _f.Host.StepFrames(40);
        balance.Add_Coins(50);
        // Longer than a full count of 101 frames, so it is enough even if the second addition
        // starts the count afresh.
        _f.Host.StepFrames(200);
        Assert.Equal("100", label.Text);
    }

    [Fact]
    public void Only_the_first_counter_counts_and_a_leaving_counter_hands_over()
    {
        var balance = MakeBalance(5);
        var first = MakeCounter("Coin_Bar");
        var second = MakeCounter("Other_Bar");

        balance.Add_Coins(3);
        _f.Host.StepFrames(110);
        // The second counter keeps the 5 it showed when it was made, since the running count
        // belongs to the first.
        Assert.Equal(("8", "5"), (first.Text, second.Text));

        _f.World.Destroy(first.SceneObject);
        // Gives the removal a frame to take effect, so the other counter has taken over before the
        // next coins arrive. It then ends on 5 + 3 + 2 = 10.
        _f.Host.StepFrame();
        balance.Add_Coins(2);
        _f.Host.StepFrames(110);
        Assert.Equal("10", second.Text);
    }

    [Fact]
    public void A_second_balance_removes_itself()
    {
        var balance = MakeBalance(0);
        var copy = MakeBalance(99);
        Assert.Same(balance, Zem_Game_Balance.Of(_f.World).Instance);
        // The whole object goes, not just the extra component.
        Assert.True(copy.SceneObject.IsDestroyed);
    }

    private SceneObject SpawnCoin(Vector3 at, float backDuration = 0.3f)
    {
        var o = new SceneObject("Coin");
        o.AddComponent(new CoinMover { backDuration = backDuration });
        // Placed before it enters the world, so the coin's movement starts from this point.
        o.Transform.Position = at;
        _f.World.AddRootAndAttach(o);
        return o;
    }

    [Fact]
    public void Coin_backs_off_credits_at_the_turn_then_arcs_exactly_onto_the_counter()
    {
        var balance = MakeBalance(0);
        var bar = MakeCounter();
        bar.SceneObject.Transform.Position = new Vector3(5, 0, 0);
        var coin = SpawnCoin(Vector3.Zero);
        var path = new List<Vector3>();
        // A value of -1 means not credited yet, so the first frame with the coin in the balance is
        // recorded once.
        var creditedAt = -1;
        for (var frame = 1; frame <= 90 && !coin.IsDestroyed; frame++)
        {
            _f.Host.StepFrame();
            if (creditedAt < 0 && Zem_Game_Balance.Of(_f.World).current_coins == 1) creditedAt = frame;
            // Positions are recorded only while the coin exists, as it is destroyed on arrival.
            if (!coin.IsDestroyed) path.Add(coin.Transform.Position);
        }

        Assert.InRange(creditedAt, 18, 20); // 0.3 s, noticed in the frame after the last backward step
        // The counter lies to the right at x = 5, so backing off takes the coin one unit to the
        // left before it turns.
        Assert.Equal(-1f, path.Min(p => p.X), 3);
        var peak = path.Max(p => p.Y);
        // The arc rises one unit, but the path is sampled once per frame and may miss the very
        // top, hence the lower bound of 0.95. The small excess above 1 allows for rounding.
        Assert.InRange(peak, 0.95f, 1.0001f);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, _f.Store.GetInt(Zem_Game_Balance.Key));
        _ = balance;
    }

    [Fact]
    public void Coin_on_the_counter_hops_on_the_spot_and_a_missing_counter_warns()
    {
        MakeBalance(0);
        var bar = MakeCounter();
        var coin = SpawnCoin(Vector3.Zero, backDuration: 0.3f);
        _f.Host.StepFrames(18);
        // With the coin already on the counter there is no direction to back away in, so it must
        // stay exactly at zero for these 18 frames and not pick up an invalid position.
        Assert.Equal(Vector3.Zero, coin.Transform.Position);
        _f.Host.StepFrames(40);
        Assert.True(coin.Transform.Position.Y > 0.5f);
        _f.Host.StepFrames(30);
        Assert.True(coin.IsDestroyed);

        // The counter is removed and a frame run before the next coin appears, so that coin finds
        // no target. It must neither move nor be destroyed, and the log must say why.
        _f.World.Destroy(bar.SceneObject);
        _f.Host.StepFrame();
        var stray = SpawnCoin(new Vector3(2, 2, 0));
        _f.Host.StepFrames(100);
        Assert.False(stray.IsDestroyed);
        Assert.Equal(new Vector3(2, 2, 0), stray.Transform.Position);
        Assert.Contains("Coin_Bar not found!", _f.Problems);
    }
}
