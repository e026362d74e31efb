/*
 * Opens a shipped level in the whole game, drags both white cloths into their basket with
 * simulated pointer input, and then checks where they ended up. The pointer works in screen
 * coordinates, so world positions go through the camera first, while the final checks use
 * positions local to the basket.
 */
using System.Numerics;
using Spotless.Game.Drag;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

/// <summary>The shipped colour baskets: what they take in lies inside, behind the front, and no item hides another.</summary>
public sealed class BasketInsideTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Two_whites_sorted_into_their_basket_both_lie_inside_it_side_by_side()
    {
        _game.Open("Mode_1_3");
        var basket = _game.Find("Canvas/Baskets/Basket_Whites");
        var cloths = new List<DragCloth>();
        _game.World.FindComponents(cloths);
        var whites = cloths.Where(c => c.clothType == "White").Select(c => c.SceneObject).ToList();
        Assert.Equal(2, whites.Count);
        var to = _game.World.Camera.WorldToScreen(basket.Transform.Position);
        foreach (var item in whites)
        {
            // Read just before each press, so it is right even if the first drop has moved the
            // other cloth.
            var at = _game.World.Camera.WorldToScreen(item.Transform.Position);
            _game.Host.Press(at);
            for (var i = 1; i <= 20; i++) _game.Host.MoveTo(Vector2.Lerp(at, to, i / 20f));
            _game.Host.Release();
            // Gives the drop half a second to play out before the next grab or the checks.
            _game.Host.StepSeconds(0.5);
        }

        var front = basket.FindChild(BasketDropHandler.FrontName)!;
        Assert.All(whites, w => Assert.Same(basket, w.Parent));
        // Siblings are drawn in index order, so a lower index puts the cloth behind the front.
        Assert.All(whites, w => Assert.True(w.SiblingIndex < front.SiblingIndex, "an item is drawn over the basket's front"));
        Assert.True(MathF.Abs(whites[0].Transform.LocalPosition.X - whites[1].Transform.LocalPosition.X) >= 50f, "the second white covers the first");
        Assert.All(whites, w => Assert.Equal(BasketDropHandler.InsideRise, w.Transform.LocalPosition.Y));
        Assert.Equal(basket.GetComponent<Spotless.Engine.UI.Image>()!.Color, front.GetComponent<Spotless.Engine.UI.Image>()!.Color);
        Assert.Empty(_game.Problems);
    }
}
