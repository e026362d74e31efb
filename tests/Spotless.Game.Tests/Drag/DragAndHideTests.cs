/*
 * Drives a Drag_And_Hide tool with simulated pointer moves and checks the holes it stamps, its
 * cover's fade, its sounds, its glide home and its guide arrow. A test calls Build first, which
 * lays out the objects and starts the rig, then presses, moves and releases; those moves and the
 * explicit steps advance the frames that timings are counted in. Positions are canvas points
 * measured from the centre, and OnBrush shifts a point on the picture into that space. Stamps are
 * read back as children of the brush object, and the completion report through the rig's level
 * log.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Particles;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;
using Spotless.Game.Tests.Support;

namespace Spotless.Game.Tests.Drag;

[Collection(AllocationCollection.Name)]
public sealed class DragAndHideTests : IDisposable
{
    /// <summary>
    /// Clear of the picture, which in its usual size spans x from -50 to 450, so pressing the tool
    /// does not touch a cell.
    /// </summary>
    private static readonly Vector2 ToolAt = new(-600, 0);
    private static readonly Vector2 PictureAt = new(200, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the rig nor the objects
    /// below are shared between tests.
    /// </summary>
    private readonly DragRig _r = new();
    /// <summary>
    /// This field and the three after it stay null until Build has run.
    /// </summary>
    private SceneObject _tool = null!;
    private SceneObject _cover = null!;
    private SceneObject _brush = null!;
    private Drag_And_Hide _drag = null!;

    public void Dispose() => _r.Dispose();

    /// <summary>A cover tool over a 500 x 300 picture with its brush canvas laid exactly on it; holes 120 wide (cells of 60).</summary>
    private Drag_And_Hide Build(Action<Drag_And_Hide>? setup = null, Vector2? pictureSize = null, Vector2? holeSize = null, bool tip = false, SceneObject? toolParent = null)
    {
        // The cover and the brush get the same centre and size, so a point on one is the same
        // point on the other.
        var size = pictureSize ?? new Vector2(500, 300);
        _cover = _r.Rect("Cover", PictureAt, size);
        _brush = _r.Rect("Brush", PictureAt, size, image: false);
        _tool = _r.Rect("Tool_0", ToolAt, new Vector2(100, 100), toolParent ?? _r.Level);
        if (tip) _r.Rect("Tip", new Vector2(0, 40), new Vector2(10, 10), _tool, image: false);
        var drag = new Drag_And_Hide
        {
            uncoloredImageRect = _cover.GetComponent<UiRect>(),
            brushCanvasRect = _brush.GetComponent<UiRect>(),
            holePrefab = DragRig.Hole(holeSize ?? new Vector2(120, 120)),
            tool_Working_Objects = _r.Level,
        };
        // Runs after the defaults and before the component is attached, so a test can override any
        // setting before the tool starts.
        setup?.Invoke(drag);
        _tool.AddComponent(drag);
        _r.Start();
        return _drag = drag;
    }

    /// <summary>The canvas point over brush-canvas point <paramref name="b"/>.</summary>
    private static Vector2 OnBrush(float x, float y) => PictureAt + new Vector2(x, y);

    /// <summary>
    /// Counts every child of the brush, which works because Build gives it none.
    /// </summary>
    private int Holes => _brush.ChildCount;

    /// <summary>
    /// The position is local to the brush, whose centre is PictureAt, so it can be compared
    /// directly with the numbers passed to OnBrush.
    /// </summary>
    private Vector2 HoleAt(int i)
    {
        var p = _brush.GetChild(i).Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    private Vector3 ToolWorld => _tool.Transform.Position;

    /// <summary>
    /// A stamp needs two things: a cell not yet painted, and a distance from the last stamp greater
    /// than the spacing, here 30. The cell is the point divided by 60 and rounded down, so (70,
    /// -21) falls in (1, -1).
    /// </summary>
    [Fact]
    public void Stamps_obey_the_spacing_and_the_painted_cells_within_and_across_drags()
    {
        Build();
        _r.Press(ToolAt);

        _r.MoveTo(OnBrush(10, 10));     // first stamp ever: the last stamp is infinitely far
        Assert.Equal(1, Holes);
        Assert.Equal(new Vector2(10, 10), HoleAt(0));
        Assert.Equal(_r.WorldOf(OnBrush(10, 10)), ToolWorld);

        _r.MoveTo(OnBrush(40, 10));     // same cell (0, 0)
        _r.MoveTo(OnBrush(70, 10));     // cell (1, 0), 60 away
        _r.MoveTo(OnBrush(70, -20));    // cell (1, -1) but exactly the spacing away
        Assert.Equal(2, Holes);
        // From (70, 10) to (70, -21) is 31, just over the spacing, so the cell refused one step
        // earlier is now painted.
        _r.MoveTo(OnBrush(70, -21));    // 31 away
        Assert.Equal(3, Holes);
        // Both points are far enough from the last stamp, so only the painted cells can hold them
        // back.
        _r.MoveTo(OnBrush(10, 10));     // back over a painted cell
        _r.MoveTo(OnBrush(70, 10));
        Assert.Equal(3, Holes);
        _r.Release();
        // Longer than the half-second glide, so the tool is back at ToolAt for the next press.
        _r.Host.StepSeconds(0.6);

        // A later drag starts from the last stamp of the one before.
        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(59, -21));    // new cell (0, -1), 11 from the last stamp
        _r.MoveTo(OnBrush(40, -21));    // exactly 30
        Assert.Equal(3, Holes);
        // 31 from the stamp at (70, -21), which proves that the last stamp outlives the release.
        _r.MoveTo(OnBrush(39, -21));
        Assert.Equal(4, Holes);

        Assert.Equal(new HashSet<GridCell> { new(0, 0), new(1, 0), new(1, -1), new(0, -1) }, _drag.PaintedCells);
        Assert.Equal(new[] { new Vector2(10, 10), new Vector2(70, 10), new Vector2(70, -21), new Vector2(39, -21) },
            Enumerable.Range(0, Holes).Select(HoleAt));
        // The 500 x 300 picture has 9 columns and 5 rows of cells, so four painted cells give 4 /
        // 45, about 0.09.
        Assert.Equal(4f / _drag.AllCells.Count, _drag.Coverage);
    }

    /// <summary>
    /// The picture is 500 x 300 around its own centre, so x runs from -250 up to but not including
    /// 250, and y likewise from -150 to 150.
    /// </summary>
    [Theory]
    [InlineData(-250f, 0f, true)]     // left edge: inside
    [InlineData(249.5f, 0f, true)]
    [InlineData(250f, 0f, false)]     // right edge: outside
    [InlineData(0f, -150f, true)]     // bottom edge: inside
    [InlineData(0f, 150f, false)]     // top edge: outside
    [InlineData(400f, 0f, false)]
    public void Only_points_on_the_picture_stamp_with_its_lower_edges_inside_but_the_tool_always_follows(float x, float y, bool stamps)
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(x, y));

        Assert.Equal(stamps ? 1 : 0, Holes);
        Assert.Equal(_r.WorldOf(OnBrush(x, y)), ToolWorld);
    }

    [Theory]
    [InlineData(120f, 80f, 60f)]
    [InlineData(80f, 120f, 60f)]
    [InlineData(50f, 50f, 25f)]
    [InlineData(0f, 0f, 60f)]     // a hole of no size would make the grid endless
    [InlineData(null, null, 60f)] // no rectangle at all
    public void The_cell_size_is_half_the_larger_side_of_the_hole(float? w, float? h, float expected)
    {
        // A null size would make Build use its default of 120 x 120, so the row without a
        // rectangle swaps the prefab in the setup step instead.
        Build(holeSize: w is null ? null : new Vector2(w.Value, h!.Value), setup: d =>
        {
            if (w is null) d.holePrefab = DragRig.Hole(null);
        });

        Assert.Equal(expected, _drag.GridSize);
        // Part cells count as whole ones: cells of 60 give 9 x 5 = 45, and cells of 25 give 20 x
        // 12 = 240.
        var columns = (int)Math.Ceiling(500 / expected);
        var rows = (int)Math.Ceiling(300 / expected);
        Assert.Equal(columns * rows, _drag.AllCells.Count);
    }

    /// <summary>
    /// The list starts at floor(-250 / 60) = -5 and holds ceil(500 / 60) = 9 columns, so it ends at
    /// 3 and covers x only up to 240. The strip from 240 to 250 belongs to column 4, which is not
    /// listed but can still be painted.
    /// </summary>
    [Fact]
    public void A_500_wide_picture_with_cells_of_60_enumerates_minus_5_to_3_yet_every_painted_cell_counts_past_1()
    {
        // 9 cells across, one row; a share of 1.1 can only be reached through the tenth column.
        Build(d => { d.spacing = 1f; d.fill_Percent = 1.1f; }, pictureSize: new Vector2(500, 60));
        Assert.Equal(Enumerable.Range(-5, 9).Select(x => new GridCell(x, -1)).ToHashSet(), _drag.AllCells);

        _r.Press(ToolAt);
        // Column -5. The next stamp at -235 is only 10 away, which is why the spacing was lowered
        // to 1.
        _r.MoveTo(OnBrush(-245, -10));
        for (var k = -4; k <= 3; k++) _r.MoveTo(OnBrush(60 * k + 5, -10));
        Assert.Equal(9, _drag.PaintedCells.Count);
        // Nine painted cells of nine listed make a share of 1, still below 1.1.
        Assert.False(_drag.IsCompleted);

        _r.MoveTo(OnBrush(245, -10));   // floor(245 / 60) = 4
        Assert.Contains(new GridCell(4, -1), _drag.PaintedCells);
        // Ten of nine is about 1.11 and passes the goal, while the Coverage read below stays
        // capped at 1.
        Assert.True(_drag.IsCompleted);
        Assert.Equal(1f, _drag.Coverage);
    }

    /// <summary>
    /// Follows one tool through the whole ending. The fade lasts one second, or 60 frames, so the
    /// alpha expected after n frames is 1 - n / 60.
    /// </summary>
    [Fact]
    public void Completion_stops_the_sound_at_once_fades_from_full_alpha_and_reports_after_the_fade()
    {
        Build(d => { d.fill_Percent = 0f; d.transitionDuration = 1f; });
        var image = _cover.GetComponent<Image>()!;
        // An alpha of 0.4 and an uneven colour show that the fade sets its own starting alpha and
        // leaves red, green and blue alone.
        image.Color = new Color(0.2f, 0.3f, 0.4f, 0.4f);

        _r.Press(ToolAt);
        _r.MoveTo(new Vector2(-300, 300));  // the drag begins off the picture
        Assert.Equal(["Soap"], _r.Sounds.Names);
        _r.MoveTo(OnBrush(10, 10));         // the first stamp is enough
        Assert.True(_drag.IsCompleted);
        Assert.Equal(["Soap", "Soap_Stop"], _r.Sounds.Names);
        // Taken in the frame that completes the picture, to time the report against.
        var reachedAt = _r.World.Time.GameClock;

        // The fade's first step is in the frame that reached the share, from 1 whatever the start.
        Assert.Equal(1f - 1f / 60f, image.Color.A, 4);
        Assert.Equal((0.2f, 0.3f, 0.4f), (image.Color.R, image.Color.G, image.Color.B));

        // Done: the tool no longer follows and stamps nothing.
        _r.MoveTo(OnBrush(100, 100));
        Assert.Equal(1, Holes);
        Assert.Equal(_r.WorldOf(OnBrush(10, 10)), ToolWorld);

        _r.Host.StepFrames(28);             // 30 frames into the fade
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(0, _r.LevelLog.Count);

        _r.Release();                       // a second stop message
        Assert.Equal(["Soap", "Soap_Stop", "Soap_Stop"], _r.Sounds.Names);
        _r.Host.StepSeconds(1);

        Assert.Equal(0f, image.Color.A);
        Assert.Equal(1, _r.LevelLog.Count);
        Assert.Same(_tool, _r.LevelLog.LastArgument);
        // The report may come up to a frame and a half after the full second, since it can only
        // arrive on a frame step. The small margin below 1 allows for rounding.
        Assert.InRange(_r.LevelLog.LastAt - reachedAt, 1.0 - 1e-6, 1.0 + 1.5 / 60);

        // A grab after it still makes its noises and glides back, but reports nothing more.
        _r.Press(_r.World.Camera.WorldToScreen(ToolWorld) - new Vector2(960, 540));
        _r.MoveTo(OnBrush(-100, -100));
        _r.Release();
        _r.Host.StepSeconds(3);
        Assert.Equal(["Soap", "Soap_Stop", "Soap_Stop", "Soap", "Soap_Stop"], _r.Sounds.Names);
        Assert.Equal(1, _r.LevelLog.Count);
        Assert.Equal(1, Holes);
    }

    /// <summary>
    /// The stop has to come from the hiding or destruction itself. The release afterwards must not
    /// add a second one, so the list ends with a single stop.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tool_hidden_or_destroyed_in_the_middle_of_a_drag_stops_its_looping_sound(bool destroy)
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(new Vector2(-300, 300));
        _r.Host.StepSeconds(2);
        Assert.Equal(["Soap"], _r.Sounds.Names);

        if (destroy) _r.World.Destroy(_tool);
        else _tool.SetActive(false);
        _r.Host.StepFrame();
        _r.Release();

        Assert.Equal(["Soap", "Soap_Stop"], _r.Sounds.Names);
    }

    /// <summary>
    /// The report must not depend on there being something to fade: at 0.4 s of a 0.5 s fade it is
    /// still missing, and by 0.6 s it has come.
    /// </summary>
    [Fact]
    public void A_picture_without_an_image_still_reports_at_the_end_of_the_fade()
    {
        Build(d => { d.fill_Percent = 0f; d.transitionDuration = 0.5f; });
        _cover.GetComponent<Image>()!.DestroySelf();
        // Lets a frame pass so that the image is gone before the drag begins.
        _r.Host.StepFrame();

        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(0, 0));
        _r.Host.StepSeconds(0.4);
        Assert.Equal(0, _r.LevelLog.Count);
        _r.Host.StepSeconds(0.2);
        Assert.Equal(1, _r.LevelLog.Count);
        Assert.Empty(_r.Errors);
    }

    /// <summary>
    /// The tip sits 40 above the tool's centre, so a pointer at (10, 10) stamps at (10, 50).
    /// Without a child the hole falls back to the pointer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Holes_go_to_the_tools_first_child_when_asked_and_it_has_one_but_the_spacing_counts_from_the_pointer(bool tip)
    {
        Build(d => d.is_Hole_At_Specific_Pos = true, tip: tip);
        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(10, 10));
        Assert.Equal(tip ? new Vector2(10, 50) : new Vector2(10, 10), HoleAt(0));

        // Measured from the hole at (10, 50) this would be 65 away and would stamp. Refusing it
        // shows that the pointer's position is the one remembered.
        _r.MoveTo(OnBrush(10, -15));        // a new cell 25 from the pointer's last stamp
        Assert.Equal(1, Holes);
    }

    [Fact]
    public void A_release_glides_back_by_the_curve_to_the_start_and_restarts_the_attention_whatever_the_anchors()
    {
        // On a straight curve, half of the glide's time is half of the way, so the midpoint can be
        // worked out simply.
        Build(d => d.returnCurve = Curve.Linear());
        // Anchored to the parent's lower-left corner: the tool still sits under the finger.
        var rect = _tool.GetComponent<UiRect>()!;
        var start = ToolWorld;
        // Moving the anchors to the corner shifts the origin by half the canvas, so the same place
        // is now (360, 540) instead of (-600, 0).
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = ToolAt + new Vector2(960, 540);
        Assert.Equal(start, ToolWorld);
        Assert.Equal(start, _drag.StartPosition);
        // With no float height the attention does not lift the tool, so its resting place can be
        // compared exactly while the animation runs.
        var attention = (ToolAttentionAnimation)_tool.AddComponent(new ToolAttentionAnimation { floatHeight = 0f });
        attention.StartAttention();

        _r.Press(ToolAt);
        _r.MoveTo(new Vector2(0, 400));
        Assert.False(attention.IsAnimating);
        Assert.Equal(_r.WorldOf(new Vector2(0, 400)), ToolWorld);
        var from = ToolWorld;
        _r.Release();
        Assert.True(_drag.IsReturning);
        _r.Host.StepFrames(15);                 // a quarter second of 0.5 on a straight curve
        AssertNear(Vector3.Lerp(from, start, 0.5f), ToolWorld);
        Assert.False(attention.IsAnimating);

        // 35 frames in all, past the 30 that the glide takes. The attention restarts only once the
        // tool is home.
        _r.Host.StepFrames(20);
        Assert.Equal(start, ToolWorld);
        Assert.False(_drag.IsReturning);
        Assert.True(attention.IsAnimating);
    }

    /// <summary>
    /// The parent here is made without a UI rectangle, so following the pointer and gliding back
    /// must not rely on one.
    /// </summary>
    [Fact]
    public void A_tool_under_a_plain_object_still_follows_the_finger_and_finds_its_way_back()
    {
        var holder = _r.World.CreateObject("Holder", _r.CanvasObject);
        Build(toolParent: holder);
        var start = ToolWorld;

        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(10, 10));
        Assert.Equal(_r.WorldOf(OnBrush(10, 10)), ToolWorld);
        Assert.Equal(1, Holes);
        _r.Release();
        _r.Host.StepSeconds(0.6);

        Assert.Equal(start, ToolWorld);
    }

    [Fact]
    public void A_grab_during_the_glide_stops_it_and_the_tool_stays_with_the_finger()
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(new Vector2(0, 400));
        _r.Release();
        // A third of the way through the glide, so the tool is caught between the drop point and
        // its start.
        _r.Host.StepFrames(10);
        var here = _r.World.Camera.WorldToScreen(ToolWorld) - new Vector2(960, 540);

        _r.Press(here);
        _r.MoveTo(here + new Vector2(20, 0));
        // If the old glide were still running, it would have carried the tool home by now.
        _r.Host.StepFrames(40);                 // held still, well past the glide's time

        Assert.False(_drag.IsReturning);
        AssertNear(_r.WorldOf(here + new Vector2(20, 0)), ToolWorld);
    }

    /// <summary>
    /// The sweep lasts 60 frames and eases by smoothstep, and the rest after it ends between frames
    /// 85 and 95. The arrow is created hidden and away from the path, so its being visible and near
    /// the tool comes from the component.
    /// </summary>
    [Fact]
    public void The_guide_arrow_sweeps_from_the_tool_to_the_picture_centre_then_rests_and_starts_over()
    {
        var arrow = _r.Rect("Arrow", new Vector2(500, 500), new Vector2(40, 40), _r.Level, image: false);
        arrow.SetActive(false);
        Build(d => d.guideArrow = arrow);
        Vector2 ArrowAt() => new(arrow.Transform.LocalPosition.X, arrow.Transform.LocalPosition.Y);
        Assert.True(arrow.ActiveSelf);
        var firstStep = ArrowAt();

        _r.Host.StepFrames(28);                 // 30 frames since the start: half way, where smoothstep is a half
        AssertNear(Vector2.Lerp(ToolAt, PictureAt, 0.5f), ArrowAt());
        _r.Host.StepFrames(30);
        AssertNear(PictureAt, ArrowAt());
        _r.Host.StepFrames(25);                 // resting
        AssertNear(PictureAt, ArrowAt());
        _r.Host.StepFrames(10);                 // the next sweep has begun from the tool
        Assert.True(Vector2.Distance(ArrowAt(), ToolAt) < 100f);
        Assert.True(Vector2.Distance(firstStep, ToolAt) < 5f);
    }

    /// <summary>
    /// Sets the idle time to 2 s. The tool is held for 3 s without bringing the arrow back, so
    /// holding still does not count as idle.
    /// </summary>
    [Fact]
    public void The_guide_arrow_hides_while_the_tool_is_held_and_sweeps_again_only_after_the_player_is_idle()
    {
        var arrow = _r.Rect("Arrow", new Vector2(500, 500), new Vector2(40, 40), _r.Level, image: false);
        arrow.SetActive(false);
        Build(d => { d.guideArrow = arrow; d.guideIdleSeconds = 2f; });
        _r.Host.StepFrames(40);                 // mid-sweep
        Assert.True(arrow.ActiveSelf);

        _r.Press(ToolAt);
        _r.MoveTo(new Vector2(-300, 300));
        Assert.False(arrow.ActiveSelf);
        _r.Host.StepSeconds(3);
        Assert.False(arrow.ActiveSelf);

        _r.Release();
        _r.Host.StepSeconds(1.5);
        Assert.False(arrow.ActiveSelf);         // not idle long enough
        // 2.1 s after the release. The arrow is back already, so the wait runs from the release
        // and not from the end of the half-second glide.
        _r.Host.StepSeconds(0.6);
        Assert.True(arrow.ActiveSelf);
        var x = arrow.Transform.LocalPosition.X;
        Assert.True(Math.Abs(x - ToolAt.X) < 60f, $"the sweep starts over from the tool, not at {x}");
    }

    /// <summary>
    /// The share of 2 is out of reach for 15 stamps on 45 cells, so the tool keeps working
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(SoundName.Soap)]
    [InlineData(SoundName.Shower)]
    public void Work_particles_burst_once_a_second_except_for_the_shower_which_runs_its_own_emitter(SoundName kind)
    {
        Build(d => { d.sound_Name = kind; d.spacing = 1f; d.fill_Percent = 2f; });
        var emitter = (ParticleSystem)_tool.AddComponent(new ParticleSystem { Looping = true });

        _r.Press(ToolAt);
        _r.MoveTo(new Vector2(-500, 0));    // the grab
        Assert.Equal(1, _r.EffectCount("Pickup"));
        Assert.Equal("Pickup_Effect", _tool.GetChild(0).Name);

        // Stamping a new cell every 10 frames for 2.5 s.
        for (var i = 0; i < 15; i++)
        {
            // Walks eight columns and then starts the next row, each step landing in a fresh cell.
            // One move and nine more frames make ten, so 15 stamps take 150 frames, or 2.5 s.
            _r.MoveTo(OnBrush(-220 + 60 * (i % 8), -120 + 60 * (i / 8)));
            _r.Host.StepFrames(9);
        }
        Assert.Equal(15, Holes);
        // Read before the release, because letting go stops the emitter.
        var emitting = emitter.IsEmitting;
        _r.Release();

        if (kind == SoundName.Shower)
        {
            Assert.True(emitting);
            Assert.False(emitter.IsEmitting);
            Assert.Equal(0, _r.EffectCount("Shower"));
        }
        else
        {
            Assert.False(emitting);
            Assert.Equal(3, _r.EffectCount("Soap"));   // at 0, 1 and 2 s
        }
    }

    /// <summary>
    /// All the moves stay in cell (0, 0), which the first one paints. The 120 moves before the
    /// measurement let one-time costs fall outside it.
    /// </summary>
    [Fact]
    public void A_move_that_stamps_nothing_allocates_nothing()
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(10, 10));
        for (var i = 0; i < 120; i++) _r.MoveTo(OnBrush(10 + i % 20, 10));
        _r.Host.StepSeconds(2.5);           // the work-particle routine and its burst are over

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) _r.MoveTo(OnBrush(10 + i % 20, 20));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, Holes);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The goal of 200 keeps the picture from completing, since a finished tool stamps nothing
    /// more. The first stamp is made before the measurement, so whatever it sets up is not counted.
    /// </summary>
    [Fact]
    public void Stamping_holes_into_new_cells_allocates_nothing_once_the_brush_has_made_its_copies()
    {
        // The shower runs its own emitter, so no effect is spawned while it works.
        Build(d => { d.sound_Name = SoundName.Shower; d.spacing = 1f; d.fill_Percent = 200f; });
        _tool.AddComponent(new ParticleSystem { Looping = true });
        _r.Press(ToolAt);
        _r.MoveTo(OnBrush(-220, -120));
        _r.Host.StepFrames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Together with the first stamp this fills 8 columns and 5 rows, 40 different cells that
        // all lie on the picture.
        for (var i = 1; i < 40; i++) _r.MoveTo(OnBrush(-220 + 60 * (i % 8), -120 + 60 * (i / 8)));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(40, Holes);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// For world positions, with a tight tolerance; the overload below compares canvas points and
    /// allows 0.05.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
