using Spotless.Desktop.Hosting;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;

namespace Spotless.Desktop.Tests.Rendering;

/// <summary>The level scenes played headless by the built-in player, their draw lists checked against what the warm-up prepared.</summary>
public sealed class SceneWarmUpTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-warmup-");

    public void Dispose() => _data.Delete(recursive: true);

    public static TheoryData<string> Levels => new() { "Mode_0_0", "Mode_0_1", "Mode_0_2", "Mode_0_3", "Mode_1_0", "Mode_2_0", "Mode_3_0", "Mode_4_0" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_warm_up_of_a_level_covers_every_picture_it_draws_until_it_is_won(string level)
    {
        var log = new Log();
        var host = new GameHost(new LaunchOptions { Headless = true, Autoplay = true, Scene = level, DataDir = _data.FullName }, log, GameSetup.Configure);
        var loads = 0;
        host.World.Scenes.Loaded += _ => loads++;
        Assert.True(host.LoadFirstScene());
        host.Step(InputSnapshot.Idle, HeadlessRunner.FrameSeconds);
        Assert.Equal(level, host.World.Scenes.Current);

        var prepared = new HashSet<Sprite>();
        new SceneSprites(host.World.Assets.SoftDot).Collect(host.World, prepared);
        var list = new DrawList();
        list.Build(host.World);
        var atLoad = Drawn(list);
        var later = new HashSet<string>();
        // Until the player leaves the level (won, then Retry), or ten minutes of game time.
        for (var frame = 0; frame < 60 * 600 && loads == 1; frame++)
        {
            var input = host.Player!.NextInput();
            host.Step(in input, HeadlessRunner.FrameSeconds);
            if (loads > 1) break;
            list.Build(host.World);
            foreach (var sprite in Drawn(list))
            {
                Assert.True(prepared.Contains(sprite), $"{sprite.Name} first drawn in frame {host.World.Time.Frame} of {level} was not warmed up");
                if (!atLoad.Contains(sprite)) later.Add(sprite.Name);
            }
        }
        host.Shutdown();

        Assert.True(loads > 1, $"{level} was not played to its end: {host.Player!.Doing}");
        // Pictures that appear only in play (coins, particles, the win panel) were among those checked.
        Assert.NotEmpty(later);
    }

    [Fact]
    public void Pictures_reached_only_through_the_world_or_its_camera_are_not_counted()
    {
        // A component holding the camera reaches the world, its asset library and so every
        // picture ever loaded; those would keep every texture up for good.
        var world = new World();
        var left = new Sprite("Levels/left_behind", 8, 8);
        var shown = new Sprite("UI/shown", 8, 8);
        world.Assets.AddSprite(left);
        world.Assets.AddSprite(shown);
        var holder = world.CreateObject("Holder").AddComponent<CameraHolder>();
        holder.view = world.Camera;
        holder.pictures = [shown];

        var found = new HashSet<Sprite>();
        new SceneSprites(world.Assets.SoftDot).Collect(world, found);

        Assert.Equal([shown], found);
    }

    private sealed class CameraHolder : Component
    {
        public Camera? view;
        public List<Sprite> pictures = new();
    }

    private static HashSet<Sprite> Drawn(DrawList list)
    {
        var drawn = new HashSet<Sprite>();
        foreach (ref readonly var c in list.Commands)
            if (c.Sprite is { } s && c.Kind is DrawKind.Quad or DrawKind.MaskStamp) drawn.Add(s);
        return drawn;
    }
}
