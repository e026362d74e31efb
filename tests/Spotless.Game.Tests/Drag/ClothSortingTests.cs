/*
 * Exercises DragCloth and BasketDropHandler together by moving a simulated pointer and reading
 * back the scene, the sounds, the coins and the messages that SortRig records. Each test calls
 * Build first, which fills the item and sock-basket fields and starts the components; Carry then
 * plays a whole drag from press to release. A release over a basket ends in its drop handler,
 * which takes the item in or refuses it. A refused or missed item glides back over later frames,
 * so tests step the host before reading where it came to rest. xUnit makes a new instance for each
 * test, so the rig and its records start fresh.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

public sealed class ClothSortingTests : IDisposable
{
    private static readonly Vector2 ItemAt = new(-600, -200);
    private static readonly Vector2 SockBasketAt = new(300, 200);
    private static readonly Vector2 ShirtBasketAt = new(-200, 250);

    private readonly SortRig _s = new();
    private SceneObject _item = null!;
    private SceneObject _sockBasket = null!;

    public void Dispose() => _s.Dispose();

    private DragRig R => _s.R;

    /// <summary>
    /// Puts a sock basket of the chosen kind, a fixed shirt basket and one item on the canvas. The
    /// components get their settings before R.Start runs, so they start with the final kinds.
    /// Passing only itemKind "Shirt" gives an item that the first basket refuses and the second
    /// accepts.
    /// </summary>
    private DragCloth Build(string? itemKind = "Sock", string? basketKind = "Sock", bool stretched = false, bool attention = false)
    {
        _sockBasket = R.Rect("Basket_Sock", SockBasketAt, new Vector2(200, 160));
        _sockBasket.AddComponent(new BasketDropHandler { basketType = basketKind, tool_Working_Object = R.Level, cross_Prefab = SortRig.Cross(), is_Stretched = stretched });
        var shirts = R.Rect("Basket_Shirt", ShirtBasketAt, new Vector2(200, 160));
        shirts.AddComponent(new BasketDropHandler { basketType = "Shirt", tool_Working_Object = R.Level, cross_Prefab = SortRig.Cross() });
        _item = R.Rect("Tool", ItemAt, new Vector2(120, 90), R.Level);
        _item.AddComponent<CanvasGroup>();
        if (attention) _item.AddComponent<ToolAttentionAnimation>();
        var cloth = new DragCloth { clothType = itemKind };
        _item.AddComponent(cloth);
        R.Start();
        return cloth;
    }

    /// <summary>
    /// Plays one drag in canvas coordinates: press, a 10-unit nudge, the jump to the target,
    /// release. Pass from when the item no longer rests at ItemAt, since the press must land on it.
    /// </summary>
    private void Carry(Vector2 to, Vector2? from = null)
    {
        R.Press(from ?? ItemAt);
        R.MoveTo((from ?? ItemAt) + new Vector2(10, 0));
        R.MoveTo(to);
        R.Release();
    }

    [Theory]
    [InlineData("Sock", "Sock", true)]
    [InlineData(null, null, true)]        // two unset kinds are the same kind
    [InlineData("Sock", "sock", false)]   // letter case counts
    [InlineData("Sock", "Socks", false)]
    [InlineData(null, "Sock", false)]
    public void A_basket_takes_in_only_an_item_of_exactly_its_kind(string? itemKind, string? basketKind, bool taken)
    {
        var cloth = Build(itemKind, basketKind);
        // The drop lands at (330, 180), 30 and 20 units off the centre of a basket that reaches
        // 100 and 80 units each way, so it is inside in every row and only the kinds decide.
        Carry(SockBasketAt + new Vector2(30, -20));
        // A second outlasts the glide, so a refused item can be compared with ItemAt exactly; a
        // taken one reads zero because its position is then relative to the basket.
        R.Host.StepSeconds(1);

        Assert.Equal(taken, _item.Parent == _sockBasket);
        Assert.Equal(taken ? 1 : 0, _s.Messages.Plain);
        Assert.Empty(_s.Messages.WithArgument);
        Assert.Equal(taken ? 1 : 0, _s.Coins);
        Assert.Equal(taken ? 1 : 0, _s.Plays("task_Complete"));
        Assert.Equal(taken ? 0 : 1, _s.Plays("wrong"));
        Assert.Equal(taken, !cloth.IsAlive);
        Assert.Equal(taken ? Vector2.Zero : ItemAt, SortRig.At(_item));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_taken_item_sits_at_the_basket_pivot_or_fills_it_and_stays_there(bool stretched)
    {
        Build(stretched: stretched);
        // Dropped 60 and 40 units off centre, so a local position of zero shows that the item was
        // moved to the pivot and not left where it fell.
        Carry(SockBasketAt + new Vector2(60, 40));
        var rect = _item.GetComponent<UiRect>()!;

        Assert.Equal(Vector3.Zero, _item.Transform.LocalPosition);
        // Anchors at 0 and 1 with zero offsets tie the item's edges to the basket's, so its size
        // becomes 200 x 160 in place of its own 120 x 90.
        if (stretched) Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
        else Assert.Equal(new Vector2(120, 90), rect.Rect.Size);
        Assert.Equal(stretched ? new Vector2(200, 160) : new Vector2(120, 90), rect.Rect.Size);
        // Its canvas group blocks again, so a drop onto the sorted item still reaches the basket.
        Assert.True(_item.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        // No glide, and no longer draggable.
        R.Host.StepSeconds(1);
        Assert.Equal(Vector3.Zero, _item.Transform.LocalPosition);
        Carry(ItemAt, from: SockBasketAt);
        R.Host.StepSeconds(1);
        Assert.Equal(Vector3.Zero, _item.Transform.LocalPosition);
        Assert.Equal(1, _s.Messages.Plain);
        // Still the one sound of the first grab: the second press and drag started nothing.
        Assert.Equal(1, _s.Plays("bubble"));
    }

    [Fact]
    public void A_drop_onto_an_item_already_in_the_basket_reaches_the_basket()
    {
        Build();
        Carry(SockBasketAt);
        var second = R.Rect("Tool", new Vector2(-300, -300), new Vector2(120, 90), R.Level);
        second.AddComponent<CanvasGroup>();
        second.AddComponent(new DragCloth { clothType = "Sock" });
        // Runs again because the second sock joined the scene after Build had made its call.
        R.Start();

        // The first sock, not the basket, is under the pointer now; it takes no drops itself.
        Assert.Same(_item, R.World.Pointer.Raycast(DragRig.Screen(SockBasketAt)));
        Carry(SockBasketAt, from: new Vector2(-300, -300));

        Assert.Same(_sockBasket, second.Parent);
        Assert.Equal(2, _s.Messages.Plain);
        Assert.Equal(2, _s.Coins);
    }

    [Fact]
    public void A_wrong_basket_marks_a_cross_under_the_item_sounds_the_error_and_the_item_glides_back_to_try_again()
    {
        var cloth = Build(itemKind: "Shirt", attention: true);
        var attention = _item.GetComponent<ToolAttentionAnimation>()!;
        // This is (260, 230), inside the sock basket, so the drop reaches a handler whose kind
        // differs from the item's.
        var releaseAt = SockBasketAt + new Vector2(-40, 30);
        Carry(releaseAt);

        var cross = _sockBasket.FindChild(SortRig.CrossName)!;
        Assert.Equal(R.WorldOf(releaseAt), cross.Transform.Position);
        Assert.Equal(Quaternion.Identity, cross.Transform.Rotation);
        Assert.Equal(1, _s.Plays("wrong"));
        Assert.True(cloth.IsReturning);
        Assert.False(attention.IsAnimating);

        // The glide is over by 0.55 s and the attention animation is moving the item up and down
        // again, so X is compared exactly and Y only within 10 units.
        R.Host.StepSeconds(0.55);
        Assert.Equal(ItemAt.X, SortRig.At(_item).X);
        Assert.InRange(SortRig.At(_item).Y, ItemAt.Y - 10, ItemAt.Y + 10);   // floating for attention
        Assert.False(cloth.IsReturning);
        Assert.True(attention.IsAnimating);     // restarted when the glide ended
        R.Host.StepSeconds(0.5);
        Assert.Equal(0, _s.Count(SortRig.CrossName));

        // The floating item is no longer exactly at ItemAt, so the press uses its present place:
        // screen pixels minus (960, 540) give canvas coordinates, which count from the centre.
        Carry(ShirtBasketAt, from: R.World.Camera.WorldToScreen(_item.Transform.Position) - new Vector2(960, 540));
        Assert.Equal("Basket_Shirt", _item.Parent!.Name);
        Assert.Equal(1, _s.Messages.Plain);
        Assert.Equal(2, _s.Plays("bubble"));
    }

    [Fact]
    public void Let_go_over_nothing_the_item_glides_back_silently_along_the_curve_and_a_grab_stops_the_glide_where_it_is()
    {
        var cloth = Build();
        // Well below both baskets, whose lowest edge is at y = 120, so no drop handler is reached.
        var letGo = new Vector2(-100, -300);
        Carry(letGo);
        Assert.Equal(0, _s.Plays("wrong") + _s.Plays("task_Complete"));
        Assert.Equal(0, _s.Count(SortRig.CrossName));

        // The glide's first frame is the release frame's routine step: k(0) = 0.
        R.Host.StepSeconds(0.25);
        // 15 steps at 60 frames a second make 0.25 s, divided by the duration to get the curve's
        // input. The result is the share of the way from the release point to ItemAt; X is
        // compared after rounding to whole units.
        var k = cloth.returnCurve.Evaluate(15 / 60f / cloth.returnDuration);
        var expected = letGo + (ItemAt - letGo) * k;
        Assert.Equal(expected.X, SortRig.At(_item).X, 0);

        var halfWay = SortRig.At(_item);
        R.Press(halfWay);
        R.MoveTo(halfWay + new Vector2(30, 0));
        Assert.False(cloth.IsReturning);
        var held = SortRig.At(_item);
        // Ten frames without pointer movement: a glide still running would shift the item here.
        R.Host.StepFrames(10);
        Assert.Equal(held, SortRig.At(_item));
        R.Release();
        R.Host.StepSeconds(0.6);
        Assert.Equal(ItemAt, SortRig.At(_item));
        Assert.Equal(0, _s.Messages.Plain);
    }

    [Fact]
    public void A_drop_without_a_dragged_object_is_only_a_warning_and_one_without_a_cloth_is_ignored()
    {
        Build();
        var basket = _sockBasket.GetComponent<BasketDropHandler>()!;
        // Reflection with nonPublic set can reach a constructor that is not public. PointerDrag
        // stays unset for the first drop, which is the case that warns.
        var data = (PointerEventData)Activator.CreateInstance(typeof(PointerEventData), nonPublic: true)!;
        var warnings = new List<string>();
        R.World.Log.AddListener((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });

        basket.OnDrop(data);
        // The dragged object is now the basket itself, which has no DragCloth, so the second drop
        // must add neither a warning nor an effect.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.PointerDrag))!.SetValue(data, _sockBasket);
        basket.OnDrop(data);

        Assert.Equal([BasketDropHandler.NoDragMessage], warnings);
        Assert.Equal(0, _s.Messages.Plain + _s.Plays("wrong") + _s.Coins);
    }
}
