/*
 * Carries an item with DragItem_0 towards a zone and checks where it snaps, what it tells the
 * level and how it glides home when let go short. Build must run first in each test: it creates
 * the zone, the markers and the item, then starts the scene. The pointer is then driven through
 * the DragRig inside the SortRig, and results are read from the item's transform, the counted
 * "Tool" messages and the clips started on the fake audio device. On arrival the component leaves
 * the item, so later moves and the release of the same drag must have no effect.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

public sealed class SnapToPlaceTests : IDisposable
{
    private static readonly Vector2 ItemAt = new(-600, 0);
    private static readonly Vector2 ZoneAt = new(300, 0);   // 200 x 200: x in (200, 400), y in (-100, 100)

    private readonly SortRig _s = new();
    private SceneObject _item = null!;
    private SceneObject _markers = null!;

    public void Dispose() => _s.Dispose();

    private DragRig R => _s.R;

    /// <summary>Two items side by side under the working object; markers 0 and 1 in the zone, marker 1 at scale 0.5.</summary>
    private DragItem_0 Build(bool smooth = false, bool canvasGroup = false)
    {
        var zone = R.Rect("Zone", ZoneAt, new Vector2(200, 200));
        _markers = R.Rect("Markers", Vector2.Zero, new Vector2(10, 10), image: false);
        // The order of creation matters: an item takes the marker whose child index equals its own
        // sibling index, so Marker_0 has to come first.
        R.Rect("Marker_0", new Vector2(250, 50), new Vector2(10, 10), _markers, image: false);
        var m1 = R.Rect("Marker_1", new Vector2(350, -50), new Vector2(10, 10), _markers, image: false);
        m1.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        _item = R.Rect("Tool", ItemAt, new Vector2(100, 100), R.Level);
        // A tilt the markers do not have, so a rotation copied from a marker would show.
        _item.Transform.LocalAngleZ = 20f;
        _item.AddComponent<ToolAttentionAnimation>();
        if (canvasGroup) _item.AddComponent<CanvasGroup>();
        // With smooth left false the item jumps to its marker and sends the message without
        // argument; with true it stays put and sends itself as the argument.
        var drag = new DragItem_0 { rect_Img = zone, Tool_Working_Objects = R.Level, Tool_Working_Objects_Position = _markers, isSmoothlyFix = smooth };
        _item.AddComponent(drag);
        R.Start();
        return drag;
    }

    private Vector3 Pos => _item.Transform.Position;

    [Theory]
    [InlineData(199f, false)]
    [InlineData(200f, false)]   // on the zone's edge: not yet
    [InlineData(201f, true)]
    [InlineData(399f, true)]
    [InlineData(400f, false)]
    public void The_item_snaps_at_the_first_move_strictly_inside_the_zone_while_still_held(float x, bool snaps)
    {
        var drag = Build();
        R.Press(ItemAt);
        // It is the item's position that counts, not its area: at x 199 the 100-wide item already
        // covers 149 to 249, well into the zone, and still does not snap.
        R.MoveTo(new Vector2(x, 0));

        Assert.Equal(snaps ? 1 : 0, _s.Messages.Plain);
        Assert.Equal(snaps, !drag.IsAlive);
        Assert.Equal(snaps ? _markers.GetChild(0).Transform.Position : R.WorldOf(new Vector2(x, 0)), Pos);
        Assert.Equal(0, _s.Plays("task_Complete"));     // the level gives the feedback
    }

    [Fact]
    public void The_marker_is_the_one_at_the_sibling_index_of_arrival_and_gives_its_scale_but_not_its_rotation()
    {
        Build();
        // Done after the start, so the item's index changes from 0 to 1. Ending at marker 1 shows
        // that the index is read on arrival and not remembered from the start.
        R.Rect("Before", new Vector2(0, 400), new Vector2(10, 10), R.Level, image: false).SiblingIndex = 0;  // the item is now child 1
        R.Press(ItemAt);
        R.MoveTo(ZoneAt);

        Assert.Equal(1, _item.SiblingIndex);
        Assert.Equal(_markers.GetChild(1).Transform.Position, Pos);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), _item.Transform.LocalScale);
        Assert.Equal(20f, _item.Transform.LocalAngleZ, 3);
        Assert.Same(R.Level, _item.Parent);
    }

    [Fact]
    public void After_arrival_the_rest_of_the_drag_and_its_release_leave_the_item_where_it_snapped()
    {
        Build();
        var attention = _item.GetComponent<ToolAttentionAnimation>()!;
        R.Press(ItemAt);
        R.MoveTo(ZoneAt);
        var snapped = Pos;
        // The finger goes on to (450, 150), outside the zone, while the item must stay on its
        // marker.
        R.MoveTo(ZoneAt + new Vector2(150, 150));
        R.Release();
        // Time enough for a glide home to show, had the release started one.
        R.Host.StepSeconds(1);

        Assert.Equal(snapped, Pos);
        Assert.Equal(1, _s.Messages.Plain);
        Assert.False(attention.IsAnimating);
        Assert.False(_item.GetComponent<CanvasGroup>()!.BlocksRaycasts);   // added at start, left pass-through
    }

    [Fact]
    public void Smooth_fixing_sends_the_item_itself_and_leaves_it_where_the_pointer_brought_it()
    {
        Build(smooth: true);
        R.Press(ItemAt);
        R.MoveTo(ZoneAt);
        R.Release();

        Assert.Equal([_item], _s.Messages.WithArgument);
        Assert.Equal(0, _s.Messages.Plain);
        // The pointer's place (300, 0), not marker 0 at (250, 50).
        Assert.Equal(R.WorldOf(ZoneAt), Pos);
        Assert.Equal(Vector3.One, _item.Transform.LocalScale);
        Assert.Null(_item.GetComponent<DragItem_0>());
    }

    [Fact]
    public void A_drag_ending_short_glides_back_restarts_the_attention_once_home_and_a_grab_stops_the_glide()
    {
        var drag = Build(canvasGroup: true);
        var attention = _item.GetComponent<ToolAttentionAnimation>()!;
        var group = _item.GetComponent<CanvasGroup>()!;
        Assert.False(attention.IsAnimating);
        R.Press(ItemAt);
        R.MoveTo(new Vector2(0, 200));
        Assert.False(group.BlocksRaycasts);
        R.Release();

        // The attention waits for the end of the glide; started here, it would animate the item
        // while it is still travelling.
        Assert.False(attention.IsAnimating);
        Assert.True(group.BlocksRaycasts);
        Assert.True(drag.IsReturning);
        // Less than half of the half-second glide, so the press below catches the item on its way.
        R.Host.StepSeconds(0.2);
        R.Press(SortRig.At(_item));
        R.MoveTo(SortRig.At(_item) + new Vector2(0, -20));
        Assert.False(drag.IsReturning);
        Assert.False(attention.IsAnimating);
        R.Release();
        R.Host.StepSeconds(0.6);

        Assert.True(attention.IsAnimating);
        Assert.Equal(ItemAt.X, SortRig.At(_item).X, 0);
        Assert.Equal(0, _s.Messages.Plain);
        Assert.Same(group, Assert.Single(_item.Components.OfType<CanvasGroup>()));   // its own group kept, none added
        // One pick-up sound for each of the two grabs.
        Assert.Equal(2, _s.Plays("bubble"));
    }

    [Fact]
    public void Let_go_short_the_item_glides_home_along_the_curve_from_where_it_was_released()
    {
        var drag = Build();
        var attention = _item.GetComponent<ToolAttentionAnimation>()!;
        R.Press(ItemAt);
        R.MoveTo(new Vector2(0, 200));
        R.Release();

        // Sampled each frame of the half-second glide: from x 0 to -600, never back, eased at both ends.
        var xs = new List<float> { SortRig.At(_item).X };
        while (drag.IsReturning) { R.Host.StepFrame(); xs.Add(SortRig.At(_item).X); }
        // Half a second is 30 frames, and the position at release is one more sample, so about 31
        // are expected.
        Assert.InRange(xs.Count, 29, 33);
        // At an even speed the first frame would cover 600 / 30 = 20 units; at most 10 means a
        // slow start.
        Assert.InRange(xs[1], -10f, 0.5f);
        // A curve eased alike at both ends is half way, at -300, in the middle of its time; 60
        // either side is allowed.
        Assert.InRange(xs[xs.Count / 2], -360f, -240f);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second <= p.First + 0.01f, $"{p.First} then {p.Second}"));
        var mid = xs.Count / 2;
        // x falls during the glide, so earlier minus later is the distance covered in a frame,
        // small near the start and larger in the middle.
        Assert.True(xs[1] - xs[2] < xs[mid] - xs[mid + 1], "the glide does not ease in");
        Assert.Equal(ItemAt.X, xs[^1], 0);
        Assert.True(attention.IsAnimating);
    }
}
