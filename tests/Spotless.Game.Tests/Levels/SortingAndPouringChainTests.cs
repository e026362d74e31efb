/*
 * Checks the order and timing of what level scripts do after a tool or button reports in. LevelRig
 * builds a small world around one level; a test runs it past the opening, calls the level's
 * message method or clicks its button, then advances the clock in short runs and reads the fade,
 * coins, sounds and objects on either side of an expected moment. A finished level shows as the
 * Fake_Loading scene, a finished mode as the win panel. The runs add up, so changing one shifts
 * every check after it in that test.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;
using Spotless.Game;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Levels;
using Spotless.Game.Levels.Mode_1;
using Spotless.Game.Levels.Mode_3;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Levels;

/// <summary>The chains of the counting, spinning, pouring and by-index levels, read off the frame clock.</summary>
public sealed class SortingAndPouringChainTests : IDisposable
{
    private readonly LevelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// True once the level has moved on to the transition scene. A level that ends its whole mode
    /// opens the win panel instead and leaves this false.
    /// </summary>
    private bool Completed => _rig.World.Scenes.Current == SceneNames.Fake_Loading;

    /// <summary>
    /// The level type is known only at run time here, so the generic Build is closed over it by
    /// reflection. The array has to match Build's parameters in number and order, because Invoke
    /// fills in no defaults and the compiler checks nothing. An exception inside Build arrives
    /// wrapped in a TargetInvocationException.
    /// </summary>
    private Level_Script Build(Type level, int tools, Action<SceneObject>? dressTool = null) =>
        (Level_Script)typeof(LevelRig).GetMethod(nameof(LevelRig.Build))!.MakeGenericMethod(level)
            .Invoke(_rig, [tools, true, null, dressTool, null])!;

    /// <summary>
    /// The numbers are the tools built and the messages needed to finish. They agree except for
    /// Mode_1_1, which needs four messages with two tools as well as with six.
    /// </summary>
    [Theory]
    [InlineData(typeof(Mode_1_0), 3, 3)]
    [InlineData(typeof(Mode_1_3), 2, 2)]
    [InlineData(typeof(Mode_3_0), 3, 3)]
    [InlineData(typeof(Mode_1_1), 2, 4)]    // the fourth message, whatever the children
    [InlineData(typeof(Mode_1_1), 6, 4)]
    public void A_counting_level_fades_out_on_its_last_message_and_completes_once_1_5_s_later(Type type, int tools, int messages)
    {
        var level = (Counting_Level)Build(type, tools);
        _rig.Run(1.6);
        Assert.Equal(0f, _rig.Fade.Alpha);
        Assert.All(_rig.Tools, t => Assert.False(t.GetComponent<ToolAttentionAnimation>()!.IsAnimating));
        Assert.Equal(_rig.Tools[0].Transform.Position, new Vector3(-7f, 0f, 0f) + _rig.Tools[0].Parent!.Transform.Position);   // nothing slid in

        // One message short of the last, the picture must stay clear even half a second later.
        for (var i = 0; i < messages - 1; i++) level.Tool();
        _rig.Run(0.5);
        Assert.Equal(0f, _rig.Fade.Alpha);

        level.Tool();
        _rig.Step();
        // A single frame after the last message the fade has begun but is still faint, which ties
        // its start to that message.
        Assert.InRange(_rig.Fade.Alpha, 0.001f, 0.1f);
        // One frame and 1.45 s make about 1.47 s, just short of the 1.5 s; the 0.1 s run below
        // carries the clock past it.
        _rig.Run(1.45);
        Assert.False(Completed);
        level.Tool();                          // a late message only counts
        _rig.Run(0.1);
        Assert.True(Completed);
        // The saved level reads 1 although a message came after the last one, so the extra message
        // did not advance it again.
        Assert.Equal(1, Preferences.Of(_rig.World).Instance.SceneLoadName2);
        Assert.Equal(messages + 1, level.count);
        // Coins, completion sounds and bursts are added up so that one check covers all three: any
        // of them would lift the sum above zero.
        Assert.Equal(0, _rig.Coins + _rig.Plays("task_Complete") + _rig.Bursts);   // the senders give the rewards
        Assert.Empty(_rig.F.Problems);
    }

    /// <summary>
    /// Builds a Mode_1_2 level whose drum is work piece 0 and whose button is work piece 2. The
    /// pieces are dressed from the tool callback, while the rig is still building, so the level
    /// finds the button when it starts. The drum is left at 30 degrees so that a turn starting from
    /// 0 can be told from one starting where the drum stands.
    /// </summary>
    private (Mode_1_2 Level, Button Button, Sprite[] Sprites) BuildMachine(float duration)
    {
        Sprite[] sprites = [new Sprite("off", 10, 10), new Sprite("on", 10, 10)];
        var level = _rig.Build<Mode_1_2>(3, dressTool: tool =>
        {
            // Work piece 2 (just made) is the on/off button; its first child, the hint, starts hidden.
            if (tool.Name != "Tool_2") return;
            var piece = _rig.Pieces.GetChild(2);
            piece.AddComponent(new Image { Sprite = sprites[0] });
            piece.AddComponent<Button>();
            piece.GetChild(0).SetActive(false);
            piece.SetActive(true);
            _rig.Pieces.GetChild(0).Transform.LocalAngleZ = 30f;
        });
        // The level gets its own list, and both settings go in before any frame runs, so a test
        // may still replace them after this returns.
        level.on_Off_Sprites = [.. sprites];
        level.rotationDuration = duration;
        return (level, _rig.Pieces.GetChild(2).GetComponent<Button>()!, sprites);
    }

    [Fact]
    public void The_machine_button_works_once_and_the_drum_turns_from_its_computed_angle_at_constant_speed()
    {
        var (level, button, sprites) = BuildMachine(5f);
        var drum = _rig.Pieces.GetChild(0);
        var hint = _rig.Pieces.GetChild(2).GetChild(0);
        // The builder hid the hint, so finding it active shows that the level switched it on.
        Assert.True(hint.ActiveSelf);
        Assert.Same(drum, level.Rotating_Obj);
        _rig.Run(1.6);

        button.Click();
        button.Click();                        // no longer reaches the level
        Assert.Equal(0, button.ListenerCount);
        Assert.False(hint.ActiveSelf);
        Assert.Same(sprites[1], _rig.Pieces.GetChild(2).GetComponent<Image>()!.Sprite);
        Assert.Equal(30f, drum.Transform.LocalAngleZ, 3);

        _rig.Run(0.1);                         // the wait is over: the turn starts from 0, not from 30
        Assert.Equal(0f, drum.Transform.LocalAngleZ, 1);
        _rig.Run(1.25);                        // a quarter of 1800 degrees, less a frame
        // A quarter of 1800 degrees is 450, which is 90 after whole turns are removed. At 360
        // degrees a second one frame is 6 degrees, so the lower bound allows a little more than a
        // frame of lag.
        Assert.InRange(Normal(drum.Transform.LocalAngleZ), 90f - 7.3f, 90f + 0.1f);
        Assert.Equal(0, _rig.Coins);

        _rig.Run(3.8);
        Assert.Equal(1, _rig.Coins);
        // The 1800 degrees are five whole turns, so the drum ends at angle 0, and the coin appears
        // at its position.
        Assert.Equal(0f, drum.Transform.LocalAngleZ, 2);
        Assert.Equal(drum.Transform.Position, _rig.World.Roots.SelectMany(Descendants).First(o => o.Name == LevelRig.CoinName).Transform.Position);
        _rig.Run(1.55);
        Assert.True(Completed);
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void With_no_duration_the_drum_jumps_to_its_full_turn_after_the_wait_with_the_coin_in_that_frame()
    {
        var (_, button, _) = BuildMachine(0f);
        var drum = _rig.Pieces.GetChild(0);
        _rig.Run(1.6);
        button.Click();
        var clicked = _rig.World.Time.GameClock;
        _rig.Run(0.07);
        // At 0.07 s the 0.1 s wait is still on, so the drum keeps its old angle and no coin has
        // come.
        Assert.Equal(30f, drum.Transform.LocalAngleZ, 3);
        Assert.Equal(0, _rig.Coins);

        for (var i = 0; i < 5 && _rig.Coins == 0; i++)
        {
            _rig.Step();
            // The expected angle follows the coin count in the same frame: 30 while there is no
            // coin, 0 as soon as there is one. A jump one frame before or after the coin fails
            // here.
            Assert.Equal(_rig.Coins == 0 ? 30f : 0f, drum.Transform.LocalAngleZ, 2);
        }
        Assert.Equal(1, _rig.Coins);
        // The coin may come no sooner than the wait of 0.1 s and at most a frame and a half after
        // it, which is 0.125 s.
        Assert.InRange(_rig.World.Time.GameClock - clicked, 0.1, 0.1 + 1.5 / 60);
    }

    [Fact]
    public void A_machine_button_with_one_picture_says_so_and_the_drum_still_turns()
    {
        var (level, button, sprites) = BuildMachine(0.5f);
        // Replaces the builder's two pictures before the opening has run, so the click finds only
        // one.
        level.on_Off_Sprites = [sprites[0]];
        _rig.Run(1.6);
        button.Click();
        // The wait of 0.1 s and the turn of 0.5 s end at 0.6 s, so the coin is due within this
        // run.
        _rig.Run(0.7);

        Assert.Single(_rig.F.Problems, p => p.Contains("on_Off_Sprites needs two pictures"));
        Assert.Same(sprites[0], _rig.Pieces.GetChild(2).GetComponent<Image>()!.Sprite);
        Assert.Equal(1, _rig.Coins);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void By_index_each_cover_tool_pays_then_the_next_child_shows_and_after_the_last_the_mode_completes(int children)
    {
        var log = new List<string>();
        // A listener of its own takes messages of every level, since the rig's problem list is
        // expected to stay empty while "Hello" is counted below.
        _rig.World.Log.AddListener((_, text) => log.Add(text));
        var level = _rig.Build<Mode_1_4>(children);
        Assert.True(_rig.Tools[0].GetComponent<ToolAttentionAnimation>()!.IsAnimating);   // no slide-in
        _rig.Run(1.6);

        // The last child is only shown, not worked. With three children, tools 0 and 1 are used
        // and the win panel opens when the third appears; with two, it opens after tool 0.
        for (var n = 0; n < children - 1; n++)
        {
            level.Tool_0(_rig.Tools[n]);
            _rig.Run(1.65);
            Assert.Equal(n + 1, _rig.Coins);
            Assert.Equal(n + 1, level.count);
            Assert.False(_rig.Tools[n].ActiveSelf);
            Assert.False(_rig.Piece(n).ActiveSelf);
            Assert.True(_rig.Tools[n + 1].ActiveSelf);
            Assert.True(_rig.Piece(n + 1).ActiveSelf);
            Assert.Equal(0, _rig.Holes.ChildCount);
            if (n + 1 < children - 1)
            {
                // Fading back in at once, the next tool already asking for attention in the dark.
                Assert.InRange(_rig.Fade.Alpha, 0.9f, 1f);
                Assert.True(_rig.Tools[n + 1].GetComponent<ToolAttentionAnimation>()!.IsAnimating);
                Assert.False(_rig.WinPanel.ActiveSelf);
                _rig.Run(0.3);
                Assert.True(_rig.Fade.Alpha < 0.9f);
                // With the 0.3 s above this gives the fade 1.6 s to clear, as long as the opening
                // got, before the next tool reports.
                _rig.Run(1.3);
            }
        }
        Assert.True(_rig.WinPanel.ActiveSelf);
        Assert.Equal(1, log.Count(l => l == "Hello"));
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void Pouring_turns_the_short_way_fills_the_bowl_for_4_s_and_completes_7_5_s_after_the_message()
    {
        var bowl = LevelRig.Child(_rig.World.CreateObject("Table"), "Bowl");
        bowl.Transform.Position = new Vector3(3f, -2f, 0f);
        var contents = LevelRig.Child(bowl, "Water");
        contents.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        _rig.World.FindComponent<ParticleManager>()!.particleDict["Achievement"] = new ObjectTemplate("Sparkles", () => new SceneObject("Sparkles"));

        var level = _rig.Build<Mode_3_2>(1);
        level.Bowl_Image_Rect = bowl;
        var jug = _rig.Tools[0];
        var place = _rig.Piece(0);
        place.Transform.Position = new Vector3(2f, 1f, 0f);
        place.Transform.LocalAngleZ = -60f;
        var stream = place.GetChild(0);
        // Starts hidden, so that seeing it active later proves the level turned the stream on.
        stream.SetActive(false);
        var shower = _rig.World.FindComponent<Spotless.Game.Sound.Zem_SoundManager>()!.shower!;
        _rig.Run(1.6);
        // The attention animation is stopped first so that it does not disturb the starting angle
        // set next.
        jug.GetComponent<ToolAttentionAnimation>()!.StopAttention();
        jug.Transform.LocalAngleZ = 350f;       // the short way to -60 is 50 degrees back, not 310 on

        level.Tool_0(jug);
        var t0 = _rig.World.Time.GameClock;
        _rig.Run(0.5);
        // Halfway through the one-second turn, the short way from 350, which is -10, lies between
        // -10 and -60. The long way would pass through angles far above zero.
        Assert.InRange(jug.Transform.LocalAngleZ, -60f, -10f);
        _rig.Run(0.52);
        Assert.Equal(-60f, jug.Transform.LocalAngleZ, 2);
        Assert.Equal(place.Transform.Position, jug.Transform.Position);
        Assert.True(stream.ActiveSelf);
        Assert.True(shower.IsPlaying);
        // Filling starts only when the jug has arrived, so at 1.02 s the contents have barely
        // grown from 0.2.
        Assert.True(contents.Transform.LocalScale.X is > 0.2f and < 0.25f);

        // The frame the bowl is full: sound off, sparkles, coin at the pouring place.
        while (contents.Transform.LocalScale.X < 1f) _rig.Step();
        // One second of turning and four of filling give 5.0 s, compared to one decimal.
        Assert.Equal(5.0, _rig.World.Time.GameClock - t0, 1);
        Assert.False(shower.IsPlaying);
        Assert.Equal(1, _rig.Plays("task_Complete"));
        Assert.Equal(1, _rig.World.Roots.Count(r => r.Name == "Sparkles"));
        Assert.Equal(place.Transform.Position, _rig.World.Roots.SelectMany(Descendants).Single(o => o.Name == LevelRig.CoinName).Transform.Position);
        Assert.False(stream.ActiveSelf);

        _rig.Run(0.5);
        Assert.InRange(jug.Transform.LocalAngleZ, -59f, -1f);   // turning upright where it poured
        Assert.Equal(place.Transform.Position, jug.Transform.Position);
        Assert.Equal(0f, _rig.Fade.Alpha);
        _rig.Run(0.52);
        Assert.Equal(0f, jug.Transform.LocalAngleZ, 2);
        _rig.Run(1.0);
        Assert.Equal(_rig.Spots.GetChild(0).Transform.Position, jug.Transform.Position);
        // About 7 s after the message the jug is back on its spot and the fade is well on but not
        // finished; the next 0.55 s passes the 7.5 s mark.
        Assert.InRange(_rig.Fade.Alpha, 0.5f, 0.99f);
        Assert.False(Completed);
        _rig.Run(0.55);
        Assert.True(Completed);
        Assert.True(jug.ActiveSelf);
        Assert.Empty(_rig.F.Problems);
    }

    [Theory]
    [InlineData(typeof(Mode_3_3), false)]
    [InlineData(typeof(Mode_3_4), true)]
    public void The_single_cover_levels_differ_only_in_their_last_call(Type type, bool modeComplete)
    {
        // Build returns the base type, so dynamic finds Tool_0 on the actual level class at run
        // time.
        dynamic level = Build(type, 1);
        _rig.Run(2.0);
        level.Tool_0(_rig.Tools[0]);
        _rig.Run(1.5);
        Assert.Equal(1, _rig.Coins);
        _rig.Run(0.15);

        Assert.False(_rig.Tools[0].ActiveSelf);
        // The two endings exclude each other: either the win panel opens or the transition scene
        // loads.
        Assert.Equal(modeComplete, _rig.WinPanel.ActiveSelf);
        Assert.Equal(!modeComplete, Completed);
    }

    [Fact]
    public void Two_cover_tools_without_a_slide_in_ask_for_attention_from_the_first_frame()
    {
        var level = _rig.Build<Mode_3_1>(2);
        Assert.True(_rig.Tools[0].GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        Assert.Equal(-7f, _rig.Tools[0].Transform.LocalPosition.X);   // nothing slid in
        _rig.Run(1.6);
        level.Tool_0(_rig.Tools[0]);
        _rig.Run(1.65);
        Assert.True(_rig.Tools[1].ActiveSelf);
        level.Tool_1(_rig.Tools[1]);
        _rig.Run(1.5);
        Assert.Equal(2, _rig.Coins);
        _rig.Run(0.15);
        Assert.True(Completed);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360, negative ones included: 450 gives 90 and
    /// -90 gives 270.
    /// </summary>
    private static float Normal(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// Walks the object and everything below it, parents before children, one at a time as the
    /// caller asks. The tests use it to find a coin by name without relying on where in the tree it
    /// was put.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        for (var i = 0; i < o.ChildCount; i++)
            foreach (var d in Descendants(o.GetChild(i))) yield return d;
    }
}
