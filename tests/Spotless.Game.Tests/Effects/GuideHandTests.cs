/*
 * Plays two opened levels frame by frame and watches the guide hand: where it travels while nobody
 * touches the screen, and how it disappears once the pointer goes down on an item. Positions are
 * sampled by stepping _game.Host, and the same host is then driven with Press, MoveTo and Release,
 * so the order of those calls is the scenario itself. Both tests end by requiring that no problem
 * was reported.
 */
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Effects;

/// <summary>The first level's pointing hand shows the bottle going to the tub and goes once the player takes it.</summary>
public sealed class GuideHandTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_hand_glides_from_the_bottle_to_the_tub_and_goes_when_the_bottle_is_taken()
    {
        _game.Open("Mode_0_0");
        var hand = _game.Find("Canvas/Guide_Hand");
        var bottle = _game.Find("Canvas/Level/Tool_0");
        var tub = _game.Find("Canvas/Tool_Working_Objects_Fixed_Position/Tub/Target");

        // Over one cycle the hand moves from the bottle to the tub.
        float nearest = float.MaxValue, farthest = 0f;
        for (var i = 0; i < 120; i++)
        {
            _game.Host.StepFrame();
            var toTub = System.Numerics.Vector3.Distance(hand.Transform.Position, tub.Transform.Position);
            nearest = MathF.Min(nearest, toTub);
            farthest = MathF.Max(farthest, toTub);
        }
        Assert.True(hand.ActiveInHierarchy);
        // Doubling rules out a hand that merely wobbles, and the extra 1 covers a hand parked on
        // the tub: with nearest 0 the farthest must still pass 1, with nearest 0.5 it must pass 2.
        Assert.True(farthest > 2 * nearest + 1f, $"the hand did not travel to the tub ({nearest} to {farthest} world units)");

        var at = _game.World.Camera.WorldToScreen(bottle.Transform.Position);
        _game.Host.Press(at);
        for (var i = 1; i <= 10; i++) _game.Host.MoveTo(at + new System.Numerics.Vector2(i * 4, i * 2));
        Assert.Same(bottle, _game.World.Pointer.Dragged);
        Assert.False(hand.ActiveSelf);
        _game.Host.Release();
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void In_Mode_3_0_the_hand_shows_each_items_place_in_turn_and_hides_while_the_player_presses()
    {
        _game.Open("Mode_3_0");
        var hand = _game.Find("Canvas/Guide_Hand");
        var image = hand.GetComponent<Spotless.Engine.UI.Image>()!;
        var level = _game.Find("Canvas/Level");
        var places = _game.Find("Canvas/Places");

        // Over a cycle the hand comes closest to the place of the item it shows.
        float Nearest(int n)
        {
            // A call also advances the game by 120 frames. The starting MaxValue gives way to the
            // first distance measured.
            var nearest = float.MaxValue;
            for (var i = 0; i < 120; i++)
            {
                _game.Host.StepFrame();
                nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(hand.Transform.Position, places.GetChild(n).Transform.Position));
            }
            return nearest;
        }

        for (var n = 0; n < 3; n++)
        {
            Assert.True(image.Enabled);
            Assert.InRange(Nearest(n), 0f, 0.05f);
            // The item carried to its place: hidden while pressed, the next place once idle again.
            var item = level.GetChild(n);
            var at = _game.World.Camera.WorldToScreen(item.Transform.Position);
            var to = _game.World.Camera.WorldToScreen(places.GetChild(n).Transform.Position);
            _game.Host.Press(at);
            // i / 20f runs from 0.05 to 1, so the last move ends on the place itself before the
            // release.
            for (var i = 1; i <= 20; i++) _game.Host.MoveTo(System.Numerics.Vector2.Lerp(at, to, i / 20f));
            Assert.False(image.Enabled);
            _game.Host.Release();
            _game.Host.StepSeconds(0.5);
            Assert.Null(item.GetComponent<Spotless.Game.Drag.DragItem_0>());
            // Half a second after the release the hand is still hidden; the further 1.2 seconds
            // bring it back for the check at the top of the next round. The third item has no next
            // place, so the whole object goes inactive instead.
            if (n < 2) Assert.False(image.Enabled);
            _game.Host.StepSeconds(1.2);
        }
        Assert.False(hand.ActiveSelf);
        Assert.Empty(_game.Problems);
    }
}
