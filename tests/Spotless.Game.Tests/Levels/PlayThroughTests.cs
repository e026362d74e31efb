using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Coins;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Levels;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;
using Spotless.Game.Tests.Support;

namespace Spotless.Game.Tests.Levels;

/// <summary>
/// Each shipped Mode 0 level played to its end the way a player would: pressing a tool, dragging
/// it with the pointer over its picture (or its nozzle over the tub) and letting go.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spotless-levels-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _problems = new();

    public PlayThroughTests() : this(audio: false) { }

    // With an audio device the sources have their clips and play; without, a source plays nothing.
    private PlayThroughTests(bool audio)
    {
        if (audio) _world.Audio = new FakeAudioDevice();
        _world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) lock (_problems) _problems.Add(text); });
        SpotlessGame.Boot(_world, new PreferenceStore(_folder, _world.Log));
        _host = new HeadlessHost(_world);
    }


    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void Level_plays_to_its_end_by_pointer(int level, int tools)
    {
        Preferences.Of(_world).Instance.SceneLoadName1 = 0;
        Preferences.Of(_world).Instance.SceneLoadName2 = level;
        var loads = new List<string>();
        _world.Scenes.Loaded += loads.Add;
        Assert.True(SpotlessGame.Start(_world, $"Mode_0_{level}"));
        _host.StepSeconds(2.0);
        var script = _world.FindComponent<Level_Script>()!;
        Assert.Equal(tools, script.Tools.Count);

        for (var i = 0; i < tools; i++)
        {
            var tool = script.Tools[i];
            Assert.True(tool.ActiveInHierarchy, $"tool {i} is on show when its turn comes");
            if (tool.GetComponent<Drag_With_Area>() is { } zone) Pour(zone);
            else Rub(tool.GetComponent<Drag_And_Hide>()!);
            _host.StepSeconds(5.0);
        }

        Assert.Equal(tools, Zem_Game_Balance.Of(_world).current_coins);
        if (level < 3)
        {
            // On through the transition scene to the next level of the mode.
            Assert.Equal([$"Mode_0_{level}", "Fake_Loading"], loads.Take(2));
            Assert.Equal(level + 1, Preferences.Of(_world).Instance.SceneLoadName2);
        }
        else
        {
            Assert.Equal(["Mode_0_3"], loads);
            Assert.NotNull(_world.Find("Win_Panel"));
            Assert.Null(_world.Find("Black_Fade_Panel"));
        }
        Assert.Empty(_problems);
    }

    [Theory]
    [InlineData("Mode_4_1", false)]
    [InlineData("Mode_4_1", true)]
    [InlineData("Mode_0_0", false)]
    public void No_work_sound_plays_on_once_the_zone_tool_is_let_go_or_its_task_is_done(string scene, bool finish)
    {
        using var heard = new PlayThroughTests(audio: true);
        heard.Hold_zone_tool_then_let_go(scene, finish);
    }

    private void Hold_zone_tool_then_let_go(string scene, bool finish)
    {
        Assert.True(SpotlessGame.Start(_world, scene));
        _host.StepSeconds(2.0);
        var script = _world.FindComponent<Level_Script>()!;
        var zone = script.Tools[0].GetComponent<Drag_With_Area>()!;
        var sounds = Zem_SoundManager.Of(_world).Instance!;
        var work = new[] { sounds.rub!, sounds.liquid! };

        // Onto the target in a few moves (short of the task's time), then held still for two seconds.
        var over = Centre(zone.targetRect!) - (Screen(zone.overlapZone!) - Screen(zone.SceneObject));
        Grab(zone.SceneObject);
        for (var s = 1; s <= 6; s++) Gesture(Vector2.Lerp(_host.Pointer, over, s / 6f));
        if (finish) for (var i = 0; i < 60 && zone.IsAlive; i++) Gesture(over + new Vector2(i % 2 == 0 ? 3f : -3f, 0f));
        Assert.Equal(finish, !zone.IsAlive);
        Assert.Contains(work, w => w.IsPlaying || finish);
        _host.StepSeconds(2.0);
        Gesture(_host.Pointer, release: true);
        _host.StepSeconds(1.0);

        Assert.All(work, w => Assert.False(w.IsPlaying, w.SceneObject.Name + " plays on"));
        Assert.Empty(_problems);
    }

    [Fact]
    public void A_task_finishing_in_the_middle_of_a_drag_ends_that_drag_and_the_next_tool_waits_for_a_new_press()
    {
        Preferences.Of(_world).Instance.SceneLoadName2 = 0;
        Assert.True(SpotlessGame.Start(_world, "Mode_0_0"));
        _host.StepSeconds(2.0);
        var script = _world.FindComponent<Level_Script>()!;

        // The finger stays down once the gauge is full: the level takes the drag away.
        Pour(script.Tools[0].GetComponent<Drag_With_Area>()!, release: false);
        Assert.False(_world.Pointer.IsPressing);
        Assert.Null(_world.Pointer.Dragged);
        _host.Release();
        _host.StepSeconds(5.0);

        // The same with a cover tool: held on through its fade, its reward and the hand-over.
        var sponge = script.Tools[1];
        Rub(sponge.GetComponent<Drag_And_Hide>()!, release: false);
        Assert.False(_world.Pointer.IsPressing);
        _host.StepSeconds(4.0);
        var next = script.Tools[2];
        Assert.True(next.ActiveInHierarchy);
        var nextAt = next.Transform.Position;
        var sponged = sponge.Transform.Position;
        var holes = script.hole_Canvas!.ChildCount;

        // The finger, never lifted, sweeps on over the next tool and its picture: nothing follows it.
        var cover = next.GetComponent<Drag_And_Hide>()!.uncoloredImageRect!;
        _host.MoveTo(Screen(next));
        for (var s = 1; s <= 20; s++) _host.MoveTo(Vector2.Lerp(Screen(next), Centre(cover), s / 20f));
        _host.Release();
        _host.StepFrame();

        // It only bobs on its spot, asking for attention.
        Assert.Equal(nextAt.X, next.Transform.Position.X);
        Assert.InRange(Vector3.Distance(nextAt, next.Transform.Position), 0f, 0.3f);
        Assert.Equal(sponged, sponge.Transform.Position);
        Assert.Equal(holes, script.hole_Canvas!.ChildCount);
        Assert.False(next.GetComponent<Drag_And_Hide>()!.IsCompleted);

        // A new press takes the next tool as usual.
        Grab(next);
        Assert.Same(next, _world.Pointer.Dragged);
        Assert.Empty(_problems);
    }

    [Theory]
    [InlineData("Mode_0_0")]
    [InlineData("Mode_0_1")]
    [InlineData("Mode_1_0")]    // the guide hand sweeps, the baskets wait
    [InlineData("Mode_1_1")]
    [InlineData("Mode_3_2")]    // the jug asks for attention on its spot
    public void Level_waiting_for_the_player_allocates_nothing_frame_to_frame(string scene)
    {
        Assert.True(SpotlessGame.Start(_world, scene));
        // Past the opening: the fade is over and the attention, guide arrow and brush canvas run.
        _host.StepSeconds(3.0);
        // One round of the waiting loop first: what it does for the first time in this process
        // (a message bound, a shared cache grown) depends on which tests ran before, not on the level.
        _host.StepSeconds(5.0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepSeconds(5.0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(_problems);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Tools_at_work_allocate_nothing_frame_to_frame_after_load(int level)
    {
        // Once a process the first drags set up what every later one shares (type set-up, static
        // tables, cached delegates): a throwaway world works the level's tools first.
        using (var warm = new PlayThroughTests()) warm.WorkTools(level);

        WorkTools(level);

        Assert.Equal(0, _gestureBytes);
        Assert.Empty(_problems);
    }

    // Every frame from each pick-up to its drop: the glide to the finger, the holes stamped, the
    // work sounds and effects started and stopped, the pour's gauges and messages, and any write
    // of the preferences file that lands in one of them.
    private void WorkTools(int level)
    {
        Preferences.Of(_world).Instance.SceneLoadName2 = level;
        Assert.True(SpotlessGame.Start(_world, $"Mode_0_{level}"));
        _host.StepSeconds(2.0);
        // A store's first write of a run costs a few bytes once (a run makes it at the menus,
        // long before a level); every later one, asserted below, allocates nothing.
        _world.Prefs!.Flush();
        var script = _world.FindComponent<Level_Script>()!;
        _gestureBytes = 0;
        for (var i = 0; i < script.Tools.Count; i++)
        {
            var tool = script.Tools[i];
            if (tool.GetComponent<Drag_With_Area>() is { } zone) Pour(zone);
            else Rub(tool.GetComponent<Drag_And_Hide>()!);
            _host.StepSeconds(5.0);
        }
        Assert.Equal(script.Tools.Count, Zem_Game_Balance.Of(_world).current_coins);
    }

    private long _gestureBytes;

    // One frame of a gesture, its allocations counted.
    private void Gesture(Vector2 at, bool press = false, bool release = false)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (press) _host.Press(at);
        else if (release) _host.Release();
        else _host.MoveTo(at);
        _gestureBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Holds the zone tool's nozzle over its tub, jiggling a little, until the level takes the drag away.
    private void Pour(Drag_With_Area zone, bool release = true)
    {
        var tool = zone.SceneObject;
        var gauge = zone.targetRect!.SceneObject.Parent!.GetChild(0).GetComponent<Image>()!;
        var nozzle = Screen(zone.overlapZone!) - Screen(tool);
        var over = Centre(zone.targetRect!) - nozzle;
        Grab(tool);
        for (var s = 1; s <= 10; s++) Gesture(Vector2.Lerp(_host.Pointer, over, s / 10f));
        for (var i = 0; i < 120 && zone.IsAlive; i++) Gesture(over + new Vector2(i % 2 == 0 ? 3f : -3f, 0f));
        if (release) Gesture(_host.Pointer, release: true);
        else _host.StepFrame();

        Assert.False(zone.IsAlive);
        _host.StepSeconds(0.2);
        Assert.Equal(1f, gauge.FillAmount);
        Assert.Equal(1f, tool.GetChild(0).GetComponent<Image>()!.FillAmount);
    }

    // Sweeps the tool over its covered picture row by row until the cover starts to fade.
    private void Rub(Drag_And_Hide drag, bool release = true)
    {
        var cover = drag.uncoloredImageRect!;
        var brush = drag.brushCanvasRect!.SceneObject;
        var (min, max) = ScreenBounds(cover);
        Grab(drag.SceneObject);
        var row = 0;
        for (var y = min.Y + 6f; y < max.Y && !drag.IsCompleted; y += 25f, row++)
            for (var s = 0; s <= 20 && !drag.IsCompleted; s++)
            {
                var t = row % 2 == 0 ? s / 20f : 1f - s / 20f;
                Gesture(new Vector2(min.X + 6f + t * (max.X - min.X - 12f), y));
            }
        if (release) Gesture(_host.Pointer, release: true);

        Assert.True(drag.IsCompleted);
        Assert.True(brush.ChildCount > 0);
        // The stamps reveal this picture's own clean copy, and the cover fades out.
        Assert.Same(cover.SceneObject.Parent!.FindChild("Clean_Copy"), brush.GetComponent<Mask>()!.MaskedContent);
        _host.StepSeconds(2.05);
        Assert.Equal(0f, cover.GetComponent<Image>()!.Alpha);
        Assert.False(drag.IsAlive);
    }

    private void Grab(SceneObject tool)
    {
        var at = Screen(tool);
        Gesture(at, press: true);
        Gesture(at + new Vector2(12f, 0f));
    }

    private Vector2 Screen(SceneObject o) => _world.Camera.WorldToScreen(o.Transform.Position);

    private Vector2 Screen(UiRect r) => Centre(r);

    private Vector2 Centre(UiRect r)
    {
        var (min, max) = ScreenBounds(r);
        return (min + max) / 2f;
    }

    private (Vector2 Min, Vector2 Max) ScreenBounds(UiRect r)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        r.GetWorldCorners(corners);
        var a = _world.Camera.WorldToScreen(corners[0]);
        var b = _world.Camera.WorldToScreen(corners[2]);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
