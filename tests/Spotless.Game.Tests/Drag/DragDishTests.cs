/*
 * Checks how a Drag_Dish is put into a rack: if its pivot is inside the rack at release, the slot
 * with the dish's own index is shown, the dish is hidden under it, a coin is paid and the level is
 * told. The constructor supplies the coin through a GameHandler; each test then calls Build, which
 * lays out rack, hidden slots and dishes and starts the rig, and Carry plays one whole drag. Any
 * other release, or a fault in the scene, sends the dish gliding back for 0.4 s, so tests step the
 * host before reading where it rests.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

public sealed class DragDishTests : IDisposable
{
    private const string CoinName = "Reward_Coin";

    // The rack spans x 100..500 and y -150..150 on the canvas; its three slots wait hidden.
    private static readonly Vector2 RackAt = new(300, 0);
    private static readonly Vector2 RackSize = new(400, 300);

    private readonly DragRig _r = new();
    private readonly List<SceneObject> _dishes = new();
    private SceneObject _rack = null!;

    public DragDishTests()
    {
        // The coin template makes a bare named object, so a paid coin can be recognised and
        // counted by its name alone.
        var hud = _r.World.CreateObject("HUD");
        hud.AddComponent(new GameHandler { coin_Prefab = new ObjectTemplate(CoinName, () => new SceneObject(CoinName)) });
    }

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Gives y = -250, 0 and 250. Dishes 100 high do not overlap at that distance, so a press meets
    /// just one.
    /// </summary>
    private static Vector2 DishAt(int i) => new(-600, -250 + 250 * i);

    /// <summary>Three 100 x 100 dishes on the left, each its own slot's index, and the rack with <paramref name="slots"/> slots.</summary>
    private void Build(bool wiggle = false, int slots = 3, bool workingObject = true)
    {
        _rack = _r.Rect("Rack", RackAt, RackSize, image: false);
        // Slots are created in order, so child i of the rack is slot i. With two slots, the third
        // dish asks for index 2 and finds no child.
        for (var i = 0; i < slots; i++) _r.Rect("Slot_" + i, new Vector2(-120 + 120 * i, 0), new Vector2(100, 100), _rack).SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // The dishes all bear the same name, so a name cannot tell which slot a dish belongs
            // to.
            var dish = _r.Rect("Tool_0", DishAt(i), new Vector2(100, 100), _r.Level);
            if (wiggle) dish.AddComponent<IdleWiggle>();
            dish.AddComponent(new Drag_Dish { targetParent = _rack, tool_Working_Object = workingObject ? _r.Level : null });
            _dishes.Add(dish);
        }
        _r.Start();
    }

    /// <summary>
    /// Turns a world position into canvas coordinates, which count from the screen centre at (960,
    /// 540), so the result can be passed to Press and MoveTo.
    /// </summary>
    private Vector2 OnCanvas(SceneObject o) => _r.World.Camera.WorldToScreen(o.Transform.Position) - new Vector2(960, 540);

    /// <summary>Grabs the dish where it is and lets go once its pivot is at <paramref name="to"/>.</summary>
    private void Carry(SceneObject dish, Vector2 to)
    {
        var from = OnCanvas(dish);
        _r.Press(from);
        _r.MoveTo(Vector2.Lerp(from, to, 0.5f));
        _r.MoveTo(to);
        _r.Release();
    }

    /// <summary>
    /// Searches the whole scene from its roots, so a coin counts wherever it was attached and
    /// whether or not it is active.
    /// </summary>
    private int Coins => _r.World.Roots.Sum(CountCoins);

    private static int CountCoins(SceneObject o)
    {
        var n = o.Name == CoinName && !o.IsDestroyed ? 1 : 0;
        for (var i = 0; i < o.ChildCount; i++) n += CountCoins(o.GetChild(i));
        return n;
    }

    [Theory]
    [InlineData(100f, 0f, false)]   // on the left edge
    [InlineData(500f, 0f, false)]   // on the right edge
    [InlineData(300f, 150f, false)] // on the top edge
    [InlineData(300f, -150f, false)] // on the bottom edge
    [InlineData(60f, 0f, false)]    // the dish's rectangle overlaps the rack, its pivot does not
    [InlineData(101f, 0f, true)]
    [InlineData(499f, 149f, true)]
    [InlineData(300f, 0f, true)]
    public void A_dish_is_placed_only_with_its_pivot_strictly_inside_the_rack(float x, float y, bool placed)
    {
        Build();
        var dish = _dishes[0];
        Carry(dish, new Vector2(x, y));

        // Read without stepping the host: the placement is complete when Carry returns.
        Assert.Equal(placed, !dish.ActiveSelf);
        Assert.Equal(placed ? 1 : 0, _r.LevelLog.Count);
        Assert.Equal(placed, _rack.GetChild(0).ActiveSelf);
        Assert.Equal(placed ? 1 : 0, Coins);
        if (!placed)
        {
            // Covers the 0.4 s glide, after which the dish must be back exactly at its start.
            _r.Host.StepSeconds(0.45);
            Assert.Equal(DishAt(0), OnCanvas(dish));
            Assert.False(dish.GetComponent<Drag_Dish>()!.IsReturning);
        }
        Assert.Empty(_r.Errors);
    }

    [Theory]
    [InlineData(2, 150f, 100f)]
    [InlineData(0, 450f, -100f)]
    [InlineData(1, 300f, 0f)]
    public void The_nth_dish_fills_the_nth_slot_wherever_it_lands_and_pays_its_coin_there(int n, float x, float y)
    {
        Build(wiggle: true);
        var dish = _dishes[n];
        var slot = _rack.GetChild(n);
        var drag = dish.GetComponent<Drag_Dish>()!;
        // In the outer rows the drop is nearest to another slot: dish 2 lands at x = 150, beside
        // slot 0 at 180, yet must fill slot 2 at 420.
        Carry(dish, new Vector2(x, y));
        var droppedAt = _r.WorldOf(new Vector2(x, y));

        Assert.True(slot.ActiveSelf);
        for (var i = 0; i < 3; i++) Assert.Equal(i == n, _rack.GetChild(i).ActiveSelf);
        Assert.False(dish.ActiveSelf);
        Assert.Same(slot, dish.Parent);
        Assert.True(Vector3.Distance(droppedAt, dish.Transform.Position) < 0.2f, "re-parented keeping its world position");
        Assert.Same(dish, _r.LevelLog.LastArgument);
        Assert.Equal(1, _r.LevelLog.Count);
        var coin = _r.Level.Parent!.FindChild(CoinName);
        Assert.NotNull(coin);
        // The coin appears at the slot and not at the drop point: for dish 2 that is canvas point
        // (420, 0) against (150, 100).
        Assert.Equal(slot.Transform.Position, coin.Transform.Position);

        // Gone for good: the drag and the wiggle are destroyed, and nothing answers a press there.
        _r.Host.StepFrame();
        Assert.False(drag.IsAlive);
        Assert.Null(dish.GetComponent<Drag_Dish>());
        Assert.Null(dish.GetComponent<IdleWiggle>());
        _r.Press(new Vector2(x, y));
        _r.MoveTo(new Vector2(x - 300, y));
        _r.Release();
        Assert.Equal(1, _r.LevelLog.Count);
        Assert.Equal(1, Coins);
        Assert.Empty(_r.Errors);
    }

    [Fact]
    public void Grabbing_a_dish_as_it_glides_back_stops_it_there_and_the_wiggle_waits_for_a_glide_that_ends()
    {
        Build(wiggle: true);
        var dish = _dishes[1];
        var wiggle = dish.GetComponent<IdleWiggle>()!;
        var drag = dish.GetComponent<Drag_Dish>()!;
        Assert.True(wiggle.IsWiggling);

        // Left of the rack and above it, so the release sends the dish back.
        Carry(dish, new Vector2(0, 300));
        Assert.False(wiggle.IsWiggling);
        Assert.True(drag.IsReturning);
        // Half of the glide. The distance check below asks for more than 50 units from either end,
        // so the grab surely comes while the dish is under way.
        _r.Host.StepSeconds(0.2);
        var midway = OnCanvas(dish);
        Assert.True(Vector2.Distance(midway, new Vector2(0, 300)) > 50f && Vector2.Distance(midway, drag.StartAnchoredPosition) > 50f);

        var held = midway + new Vector2(0, 20);
        _r.Press(midway);
        _r.MoveTo(held);
        Assert.False(drag.IsReturning);
        var grabbed = OnCanvas(dish);
        // Longer than a whole glide, so one left running would have moved the dish by now.
        _r.Host.StepSeconds(0.5);
        Assert.Equal(grabbed, OnCanvas(dish));
        Assert.False(wiggle.IsWiggling);

        // Let go: the glide back runs its 0.4 s and only then the wiggle resumes, from the start.
        _r.Release();
        // 0.35 s is still inside the glide and another 0.1 s takes it past 0.4 s, which ties the
        // wiggle's return to the glide's end and not to the release.
        _r.Host.StepSeconds(0.35);
        Assert.False(wiggle.IsWiggling);
        _r.Host.StepSeconds(0.1);
        Assert.True(wiggle.IsWiggling);
        Assert.Equal(0, _r.LevelLog.Count);
    }

    [Theory]
    [InlineData(2, true)]   // the rack has no slot for the third dish
    [InlineData(3, false)]  // nobody to tell
    public void A_scene_fault_is_logged_naming_the_dish_and_it_glides_back(int slots, bool workingObject)
    {
        Build(slots: slots, workingObject: workingObject);
        var dish = _dishes[2];
        Carry(dish, RackAt);

        Assert.Contains(_r.Errors, e => e.Contains(dish.Path, StringComparison.Ordinal));
        // A failed placement leaves the dish visible, under its old parent and with its drag
        // component, and pays no coin, so the player can pick it up again.
        Assert.True(dish.ActiveSelf);
        Assert.Same(_r.Level, dish.Parent);
        Assert.Equal(0, Coins);
        _r.Host.StepSeconds(0.45);
        Assert.Equal(DishAt(2), OnCanvas(dish));
        Assert.NotNull(dish.GetComponent<Drag_Dish>());
    }
}
