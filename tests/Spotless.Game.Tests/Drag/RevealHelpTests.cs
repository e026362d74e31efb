using System.Numerics;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

/// <summary>Help with the last spot in a shipped level: the ring follows the cleared share, the glint comes after a stall, completion is untouched.</summary>
public sealed class RevealHelpTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Vector2 Screen(Vector3 world) => _game.World.Camera.WorldToScreen(world);

    [Fact]
    public void The_ring_shows_the_share_against_the_fill_the_dirty_cells_glint_after_a_stall_and_the_piece_completes_as_ever()
    {
        _game.Open("Mode_0_1");
        var tools = new List<Drag_And_Hide>();
        _game.World.FindComponents(tools);
        var tool = tools.First(t => t.IsLive);
        var help = tool.GetComponent<Reveal_Help>()!;
        Assert.False(help.RingShown);

        // Pick the tool up and scrub one line across the picture's middle.
        var corners = tool.uncoloredImageRect!.GetWorldCorners();
        Vector2 left = Screen(corners[0]), right = Screen(corners[2]);
        var host = _game.Host;
        host.Press(Screen(tool.Transform.Position));
        var row = (left.Y + right.Y) / 2f;
        for (var i = 0; i <= 30; i++) host.MoveTo(new Vector2(left.X + (right.X - left.X) * i / 30f, row));
        Assert.True(help.RingShown);
        var expected = tool.PaintedCells.Count / (tool.AllCells.Count * tool.fill_Percent);
        Assert.InRange(expected, 0.05f, 0.9f);
        Assert.Equal(expected, help.RingShare, 3);
        Assert.False(tool.IsCompleted);

        // Held still on cleared ground: nothing glints before the wait is up, then the dirty cells do.
        for (var i = 0; i < 170; i++) host.MoveTo(new Vector2(right.X, row));
        Assert.Equal(0, help.Glinting);
        for (var i = 0; i < 20; i++) host.MoveTo(new Vector2(right.X, row));
        var dirty = tool.AllCells.Count(c => !tool.PaintedCells.Contains(c));
        // Every dirty cell when few are left, else an even spread of at most the cap.
        if (dirty <= Reveal_Help.MaxGlints) Assert.Equal(dirty, help.Glinting);
        else Assert.InRange(help.Glinting, Reveal_Help.MaxGlints / 2, Reveal_Help.MaxGlints);
        Assert.Contains(_game.World.Roots.SelectMany(Descendants), o => o.Name == "Glint" && o.ActiveInHierarchy);
        host.StepSeconds(1.5);
        Assert.Equal(0, help.Glinting);

        // Scrubbing on finishes the piece by its own rule; the ring goes with it.
        for (var y = 0; y <= 12 && !tool.IsCompleted; y++)
            for (var i = 0; i <= 30; i++)
                host.MoveTo(new Vector2(left.X + (right.X - left.X) * ((y % 2 == 0) ? i : 30 - i) / 30f, left.Y + (right.Y - left.Y) * y / 12f));
        Assert.True(tool.IsCompleted);
        Assert.True(tool.PaintedCells.Count >= tool.AllCells.Count * tool.fill_Percent);
        host.StepFrame();
        Assert.False(help.RingShown);
        host.Release();
        Assert.Empty(_game.Problems);
    }

    private static IEnumerable<Spotless.Engine.SceneObject> Descendants(Spotless.Engine.SceneObject o)
    {
        yield return o;
        for (var i = 0; i < o.ChildCount; i++)
            foreach (var d in Descendants(o.GetChild(i))) yield return d;
    }
}
