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
        Assert.True(farthest > 2 * nearest + 1f, $"the hand did not travel to the tub ({nearest} to {farthest} world units)");

        var at = _game.World.Camera.WorldToScreen(bottle.Transform.Position);
        _game.Host.Press(at);
        for (var i = 1; i <= 10; i++) _game.Host.MoveTo(at + new System.Numerics.Vector2(i * 4, i * 2));
        Assert.Same(bottle, _game.World.Pointer.Dragged);
        Assert.False(hand.ActiveSelf);
        _game.Host.Release();
        Assert.Empty(_game.Problems);
    }
}
