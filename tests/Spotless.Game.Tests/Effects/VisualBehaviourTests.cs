/*
 * Checks the small visual components by attaching them to bare objects and looking at the state
 * they leave after some frames. Make() attaches a set of parts and steps two frames, which is
 * enough for components that act at once, while Swapper() steps none so that the sprite shown on
 * enabling can be seen. Timed components are checked just before and just after their delay. The
 * host's fixed frame length of 1/60 s turns those delays into frame counts.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Hosting;
using Spotless.Engine.Particles;
using Spotless.Engine.Rendering;
using Spotless.Engine.UI;
using Spotless.Game.Effects;

namespace Spotless.Game.Tests.Effects;

public sealed class VisualBehaviourTests
{
    private readonly World _world = new();
    private readonly HeadlessHost _host;

    public VisualBehaviourTests() => _host = new HeadlessHost(_world);

    /// <summary>An object with the given parts, attached and run to its first frame.</summary>
    private SceneObject Make(params Component[] parts)
    {
        var o = new SceneObject("Thing");
        foreach (var part in parts) o.AddComponent(part);
        _world.AddRootAndAttach(o);
        _host.StepFrame();
        _host.StepFrame(); // zero-length tweens land at the update after the one they start in
        return o;
    }

    /// <summary>
    /// The tests share these sprites and compare them by reference, so they must not be replaced or
    /// changed.
    /// </summary>
    private static readonly Sprite[] Frames = [new("f0", 4, 4), new("f1", 4, 4), new("f2", 4, 4)];

    private (SceneObject O, Image Image) Swapper(int frames, float perSwapTime)
    {
        var image = new Image();
        var o = new SceneObject("Anim");
        o.AddComponent(image);
        o.AddComponent(new Sprite_Swapper { spritesForSwap = Frames.Take(frames).ToList(), perSwapTime = perSwapTime });
        _world.AddRootAndAttach(o);
        return (o, image);
    }

    [Fact]
    public void Frames_show_in_turn_at_their_time_and_every_enabling_starts_again_at_frame_zero()
    {
        var (o, image) = Swapper(3, 0.5f);
        Assert.Same(Frames[0], image.Sprite); // at once, within the enabling

        var shown = new List<(int Frame, string Sprite)>();
        for (var frame = 1; frame <= 95; frame++)
        {
            _host.StepFrame();
            // A frame is noted only when the sprite differs from the last one noted, which leaves
            // the list of change points.
            if (shown.Count == 0 || shown[^1].Sprite != image.Sprite!.Name) shown.Add((frame, image.Sprite!.Name));
        }
        // At 0.5 s a sprite lasts 30 frames, so the changes fall on 30, 60 and 90, the last being
        // the wrap to the first sprite.
        Assert.Equal([(1, "f0"), (30, "f1"), (60, "f2"), (90, "f0")], shown);

        _host.StepFrames(37); // frame 132, 0.7 s after frame 0 came back: frame 1 is up
        Assert.Same(Frames[1], image.Sprite);
        // The second sprite has been up for 12 frames here; none of that time may count after
        // enabling, so the next swap comes a full 30 frames later.
        o.SetActive(false);
        _host.StepFrame();
        o.SetActive(true);
        Assert.Same(Frames[0], image.Sprite);
        _host.StepFrames(29);
        Assert.Same(Frames[0], image.Sprite);
        _host.StepFrame();
        Assert.Same(Frames[1], image.Sprite);
    }

    [Fact]
    public void One_frame_is_kept_no_frames_change_nothing_and_game_time_stopped_holds_the_frame()
    {
        var (_, one) = Swapper(1, 0.1f);
        var (_, none) = Swapper(0, 0.1f);
        var (_, three) = Swapper(3, 0.1f);
        // This sprite is set after attaching, so a swapper without frames that touched the image
        // would be noticed.
        none.Sprite = Frames[2];

        _world.Time.TimeScale = 0f;
        // These 30 frames would hold about five swaps if the swapper ran on real time.
        _host.StepFrames(30);
        Assert.Same(Frames[0], three.Sprite);
        _world.Time.TimeScale = 1f;
        _host.StepFrames(30);

        Assert.Same(Frames[0], one.Sprite);
        Assert.Same(Frames[2], none.Sprite);
        // Five swaps at 0.1 s lead to index 5 mod 3 = 2; a swap landing one frame late would leave
        // index 1, so the check asks just for a sprite other than the first.
        Assert.NotSame(Frames[0], three.Sprite);
    }

    [Fact]
    public void DeActivate_hides_and_Destroy_Object_removes_after_five_seconds_by_default()
    {
        var hidden = Make(new DeActivate());
        Assert.False(hidden.ActiveSelf);

        var doomed = Make(new Destroy_Object());
        // Make() has already used two frames, so about 4.93 s have passed at the first check and
        // 5.13 s at the second, either side of the five-second default.
        _host.StepSeconds(4.9);
        Assert.False(doomed.IsDestroyed);
        _host.StepSeconds(0.2);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Destroy_Image_takes_the_image_only()
    {
        var image = new Image();
        var o = new SceneObject("Card");
        o.AddComponent(image);
        o.AddComponent(new Destroy_Image { time_destory = 1f });
        var child = new SceneObject("Label");
        child.SetParent(o, keepWorldPosition: false);
        _world.AddRootAndAttach(o);

        // The object was attached without Make(), so no time has passed yet and the checks fall at
        // 0.9 s and 1.1 s around the one-second delay.
        _host.StepSeconds(0.9);
        Assert.Same(image, o.GetComponent<Image>());
        _host.StepSeconds(0.2);

        Assert.Null(o.GetComponent<Image>());
        Assert.False(o.IsDestroyed);
        Assert.NotNull(o.GetComponent<Destroy_Image>());
        Assert.True(child.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row passes a factory, so a new component is built when its case runs. The starting
    /// values differ from the expected ones wherever a change is due, and the other value of the
    /// pair must stay as it was.
    /// </summary>
    public static TheoryData<string, Func<Component>, float, float, float, float> ImageCases => new()
    {
        // name, component, alpha before, fill before, alpha after, fill after
        { "fade in", () => new Fade_In_Image(), 0f, 1f, 1f, 1f },
        { "fade out", () => new Fade_Out_Image(), 1f, 1f, 0f, 1f },
        { "fill default", () => new Fill_Image(), 1f, 0.8f, 1f, 0f },
        { "fill set", () => new Fill_Image { fill_Amount = 0.3f }, 1f, 0.8f, 1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void Image_components_snap_alpha_and_fill(string name, Func<Component> make, float alpha, float fill, float alphaAfter, float fillAfter)
    {
        var image = new Image { Alpha = alpha, FillAmount = fill, FillMethod = FillMethod.Horizontal };

        // The second frame that Make() steps matters here, since alpha and fill have not landed
        // after the first.
        Make(image, make());

        Assert.True((alphaAfter, fillAfter) == (image.Alpha, image.FillAmount), $"{name}: alpha {image.Alpha}, fill {image.FillAmount}");
    }

    [Fact]
    public void Image_components_without_an_image_do_nothing()
    {
        var problems = new List<string>();
        // The listener has to be in place before the components are attached, or warnings from
        // their first frames would be missed.
        _world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) problems.Add(text); });

        Make(new Fade_In_Image(), new Fade_Out_Image(), new Fill_Image(), new Destroy_Image(), new Sprite_Swapper { spritesForSwap = Frames.ToList() }, new SortingOrder());

        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(null, null, 11f, 2f)]
    [InlineData(10f, 3f, 11f, 5f)]
    [InlineData(-4f, 0f, -3f, 2f)]
    public void Objects_Out_Screen_moves_its_object_by_its_offsets(float? outValue, float? up, float x, float y)
    {
        var push = new Objects_Out_Screen();
        // A null leaves the component's own default standing. From the start at (1, 2) the first
        // row ends at (11, 2), so the defaults are 10 across and 0 up; depth is never moved.
        if (outValue is { } o) push.out_value = o;
        if (up is { } u) push.up_Value = u;
        var thing = new SceneObject("Thing");
        thing.Transform.Position = new Vector3(1, 2, 0.5f);
        thing.AddComponent(push);
        _world.AddRootAndAttach(thing);
        _host.StepFrame();

        Assert.Equal(new Vector3(x, y, 0.5f), thing.Transform.Position);
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void Scale_0_1_snaps_to_one_for_any_non_zero_value(int value, float scale)
    {
        var thing = new SceneObject("Thing");
        // Starting at one half makes both outcomes a visible change, and the value 2 must give a
        // scale of 1, not 2.
        thing.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        thing.AddComponent(new Scale_0_1 { zero_one_value = value });
        _world.AddRootAndAttach(thing);
        _host.StepFrame();

        Assert.Equal(new Vector3(scale), thing.Transform.LocalScale);
    }

    [Fact]
    public void SortingOrder_draws_the_effect_at_one_hundred_by_default()
    {
        var particles = new ParticleSystem();
        Make(particles, new SortingOrder());
        Assert.Equal(100, particles.SortingOrder);

        var other = new ParticleSystem();
        // A negative order is passed on unchanged rather than being clamped or replaced by the
        // default.
        Make(other, new SortingOrder { sorting_Order = -3 });
        Assert.Equal(-3, other.SortingOrder);
    }
}
