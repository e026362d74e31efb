/*
 * Checks the two idle animations, the attention of a tool and the wiggle of an item, against exact
 * poses on a headless host. Tool and Dish build one object each and attach it to the shared world;
 * the tests then start or stop the animation and step frames of 1/60 s. Attention has to be
 * started by hand, while a wiggle runs as soon as its object is attached. Both run as routines of
 * the world's scheduler, whose count shows that repeated starts do not pile up and that stopped
 * ones are gone.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.UI;
using Spotless.Game.Effects;

namespace Spotless.Game.Tests.Effects;

public sealed class AttentionTests
{
    private readonly World _world = new();
    private readonly HeadlessHost _host;

    public AttentionTests() => _host = new HeadlessHost(_world);

    /// <summary>
    /// A record struct compares by value, so one assertion covers position, scale and angle
    /// exactly.
    /// </summary>
    private readonly record struct Pose(Vector3 Position, Vector3 Scale, float Angle);

    private static Pose PoseOf(SceneObject o) => new(o.Transform.LocalPosition, o.Transform.LocalScale, o.Transform.LocalAngleZ);

    private ToolAttentionAnimation Tool()
    {
        var o = new SceneObject("Tool_0");
        // None of these are default values, so putting the pose back can be told apart from
        // resetting it to scale 1 and angle 0.
        o.Transform.LocalPosition = new Vector3(100, 50, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.Transform.LocalAngleZ = 10f;
        var attention = o.AddComponent<ToolAttentionAnimation>();
        _world.AddRootAndAttach(o);
        // Gives the component its first frame before a test starts the attention.
        _host.StepFrame();
        return attention;
    }

    [Fact]
    public void With_motion_reduced_the_tool_holds_its_pose_and_glows_and_a_waiting_item_stops_wiggling()
    {
        var folder = Directory.CreateTempSubdirectory("spotless-motion-");
        try
        {
            // The motion setting is stored through these preferences; a temporary folder keeps it
            // apart from other stores and is deleted at the end, even when an assertion fails.
            _world.Prefs = new Spotless.Engine.Persistence.PreferenceStore(folder.FullName, _world.Log);
            var tool = Tool();
            var image = tool.SceneObject.AddComponent<Image>();
            var item = new SceneObject("Item");
            item.AddComponent<UiRect>().AnchoredPosition = new Vector2(30, 40);
            var wiggle = item.AddComponent<IdleWiggle>();
            _world.AddRootAndAttach(item);
            tool.StartAttention();
            _host.StepFrames(20);
            Assert.NotEqual(new Vector2(30, 40), item.GetComponent<UiRect>()!.AnchoredPosition);

            Spotless.Game.Settings.GameSettings.SetReduceMotion(_world, true);
            _host.StepFrame();
            var still = (PoseOf(tool.SceneObject), item.GetComponent<UiRect>()!.AnchoredPosition, item.Transform.LocalAngleZ);
            // Reducing motion also puts the height back to 50, which StopAttention does not do.
            Assert.Equal((new Vector3(100, 50, 0), new Vector3(2, 2, 1)), (still.Item1.Position, still.Item1.Scale));
            Assert.Equal(10f, still.Item1.Angle, 4);
            Assert.Equal(new Vector2(30, 40), still.Item2);
            _host.StepFrames(90);
            // Exact equality after 90 more frames: the pose is held, not just moved less.
            Assert.Equal(still, (PoseOf(tool.SceneObject), item.GetComponent<UiRect>()!.AnchoredPosition, item.Transform.LocalAngleZ));
            Assert.True(image.Glow > 0.1f, "the still tool does not stand out");
            // Both still count as running while they hold still, which is why motion resumes below
            // without a new start.
            Assert.True(tool.IsAnimating && wiggle.IsWiggling);

            // Motion back on: it moves again and the glow goes.
            Spotless.Game.Settings.GameSettings.SetReduceMotion(_world, false);
            _host.StepFrames(20);
            Assert.NotEqual(still.Item1, PoseOf(tool.SceneObject));
            Assert.Equal(0f, image.Glow);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Attention_runs_once_follows_its_sine_waves_and_stopping_restores_scale_and_rotation_only()
    {
        var tool = Tool();
        var o = tool.SceneObject;

        tool.StartAttention();
        tool.StartAttention();
        // The second start must not add a routine, or two would write the same pose.
        Assert.Equal(1, _world.Scheduler.RunningRoutines);
        // StartAttention already plays the first frame itself, so 59 more make 60.
        _host.StepFrames(59);

        // After a second (60 frames of 1/60 s): angle 15 sin 4, scale 2 (1 + 0.1 sin 2), bob 10 sin 1.5.
        var t = 60 * HeadlessHost.FrameSeconds;
        // With t = 1 the angle is about 10 - 11.35 = -1.35, the scale about 2.18 and the height
        // about 59.97. The waves are added to the tool's own pose, so its 10 degrees, scale 2 and
        // height 50 appear as the bases.
        Assert.Equal(10f + 15f * MathF.Sin(4f * t), o.Transform.LocalAngleZ, 3);
        Assert.Equal(2f * (1f + 0.1f * MathF.Sin(2f * t)), o.Transform.LocalScale.X, 4);
        Assert.Equal(50f + 10f * MathF.Sin(1.5f * t), o.Transform.LocalPosition.Y, 3);

        tool.StopAttention();
        var stopped = PoseOf(o);
        Assert.Equal(new Vector3(2, 2, 1), stopped.Scale);
        Assert.Equal(10f, stopped.Angle, 4);
        // The height stays where the bob had it, near 59.97, while scale and angle return to their
        // bases.
        Assert.NotEqual(50f, stopped.Position.Y);
        Assert.Equal(0, _world.Scheduler.RunningRoutines);

        // A second stop finds nothing running and must leave the pose alone.
        tool.StopAttention();
        _host.StepFrame();
        Assert.Equal(stopped, PoseOf(o));
    }

    [Fact]
    public void Every_start_begins_its_waves_again_at_zero()
    {
        var tool = Tool();
        tool.StartAttention();
        // Taken straight after the start, this is the pose one frame into the waves.
        var firstFrame = PoseOf(tool.SceneObject);
        _host.StepFrames(37);
        tool.StopAttention();
        _host.StepFrames(5);

        tool.StartAttention();

        // Stopping left the tool at a bobbed height, yet the whole pose matches. The new bob is
        // therefore measured from the first height of 50, and restarts do not make the tool drift.
        Assert.Equal(firstFrame, PoseOf(tool.SceneObject));
    }

    [Fact]
    public void Hiding_a_tool_or_item_stops_its_animation_so_it_can_start_again_when_shown()
    {
        var tool = Tool();
        tool.StartAttention();
        _host.StepFrames(20);
        tool.SceneObject.SetActive(false);
        // The height is left out because hiding, like stopping, need not restore it.
        Assert.Equal((new Vector3(2, 2, 1), 10f), (tool.Transform.LocalScale, MathF.Round(tool.Transform.LocalAngleZ, 3)));
        tool.SceneObject.SetActive(true);

        tool.StartAttention();
        Assert.True(tool.IsAnimating);

        var (wiggle, rect) = Dish(Vector2.Zero);
        _host.StepFrames(20);
        rect.SceneObject.SetActive(false);
        // Hiding puts the dish at its base tilt of 20 degrees, wherever in the swing it was.
        Assert.Equal(20f, WorldAngle(rect.SceneObject), 3);
        rect.SceneObject.SetActive(true);

        wiggle.StartWiggle();
        Assert.True(wiggle.IsWiggling);
        // One routine for the tool and one for the dish; a routine surviving from before the
        // hiding would raise the count.
        Assert.Equal(2, _world.Scheduler.RunningRoutines);
    }

    private (IdleWiggle Wiggle, UiRect Rect) Dish(Vector2 at)
    {
        var o = new SceneObject("Dish");
        var rect = o.AddComponent<UiRect>();
        rect.AnchoredPosition = at;
        var wiggle = o.AddComponent<IdleWiggle>();
        _world.AddRootAndAttach(o);
        return (wiggle, rect);
    }

    private static float WorldAngle(SceneObject o) => Transform.AngleZ(o.Transform.Rotation);

    // The corners and tilts a run of frames reaches; each leg ends exactly on its target.
    private (Vector2 Low, Vector2 High, float LowAngle, float HighAngle) Sweep(UiRect rect, int frames)
    {
        // The extremes start reversed, so the first sample replaces them all.
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        var lowAngle = float.MaxValue;
        var highAngle = float.MinValue;
        for (var i = 0; i < frames; i++)
        {
            _host.StepFrame();
            low = Vector2.Min(low, rect.AnchoredPosition);
            high = Vector2.Max(high, rect.AnchoredPosition);
            var angle = WorldAngle(rect.SceneObject);
            lowAngle = MathF.Min(lowAngle, angle);
            highAngle = MathF.Max(highAngle, angle);
        }
        return (low, high, lowAngle, highAngle);
    }

    [Fact]
    public void The_wiggle_swings_a_leg_a_second_and_stopping_leaves_the_base_tilt_where_it_is()
    {
        var (wiggle, rect) = Dish(new Vector2(20, 30));
        Assert.True(wiggle.IsWiggling);

        _host.StepFrames(30); // half way out along the first leg
        // The first leg runs from (20, 30) to (25, 35) in 60 frames, so half way x is 22.5.
        Assert.Equal(22.5f, rect.AnchoredPosition.X, 1);
        Assert.Equal(12.5f, WorldAngle(rect.SceneObject), 1); // from its own 0° towards 25°

        wiggle.StartWiggle(); // already wiggling: keeps its loop and centre
        // 70 frames in all, ten into the second leg. The first leg rises from 0 degrees and would
        // pull the lowest angle under 15 if it were sampled.
        _host.StepFrames(40); // into the second leg
        // 150 frames are 2.5 legs, enough to reach both ends of the swing.
        var (low, high, lowAngle, highAngle) = Sweep(rect, 150);
        // The ends lie 5 units from the centre (20, 30) on both axes, and the tilt swings 5
        // degrees around 20.
        Assert.Equal((new Vector2(15, 25), new Vector2(25, 35)), (low, high));
        Assert.Equal((15f, 25f), (MathF.Round(lowAngle, 3), MathF.Round(highAngle, 3)));

        var where = rect.AnchoredPosition;
        wiggle.StopWiggle();
        _host.StepFrames(10);
        Assert.False(wiggle.IsWiggling);
        Assert.Equal(20f, WorldAngle(rect.SceneObject), 3);
        // Only the tilt is put back; the position stays where the swing had it.
        Assert.Equal(where, rect.AnchoredPosition);
    }

    [Fact]
    public void A_restarted_wiggle_centres_on_where_the_item_is_now()
    {
        var (wiggle, rect) = Dish(new Vector2(0, 0));
        _host.StepFrames(20);
        wiggle.StopWiggle();
        // Moved while stopped, so a centre remembered from the first run would show up as a sweep
        // around (0, 0).
        rect.AnchoredPosition = new Vector2(300, -40);

        wiggle.StartWiggle();
        // The angles are ignored; this test is only about the centre.
        var (low, high, _, _) = Sweep(rect, 150);

        Assert.Equal((new Vector2(295, -45), new Vector2(305, -35)), (low, high));
    }
}
