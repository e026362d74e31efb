/*
 * Checks how a GameHost picks its first scene, when a headless run ends and that a missing data
 * folder is made. Each test builds its host through Host, which fills in a fresh data folder where
 * the options name none and passes the test's world setup on to the constructor. QuitOnFrame and
 * QuitAfter together form a tiny game that asks to quit on a chosen frame.
 */
using Spotless.Desktop.Diagnostics;
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Spotless.Engine.Services;

namespace Spotless.Desktop.Tests.Hosting;

public sealed class GameHostTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-host-tests-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void The_first_scene_is_the_named_one_else_the_games_own_else_the_diagnostic()
    {
        Assert.Equal(WindowCheckScene.Name, Host(new LaunchOptions()).FirstScene); // no game set up
        Assert.Equal("Splash", Host(new LaunchOptions(), w => w.Scenes.Register("Splash", _ => new SceneObject("s"))).FirstScene);
        Assert.Equal("Mode_0_0", Host(new LaunchOptions { Scene = "Mode_0_0" }).FirstScene);

        var missing = Host(new LaunchOptions { Headless = true, Scene = "Nowhere" });
        // An unknown scene name shows up only when the run begins: the exit code is 1 and the
        // clock still stands at frame 0, so nothing was stepped.
        Assert.Equal(1, HeadlessRunner.Run(missing));
        Assert.Equal(0, missing.World.Time.Frame);
    }

    [Fact]
    public void A_headless_run_without_a_time_limit_steps_until_the_game_quits()
    {
        var app = new QuitAfter();
        var host = Host(new LaunchOptions { Headless = true, Scene = "Quitter" }, w =>
        {
            w.App = app;
            w.Scenes.Register("Quitter", _ =>
            {
                var o = new SceneObject("quitter");
                // The component and the world must share this one app object, or Quit would set a
                // flag on an instance the run never looks at.
                o.AddComponent(new QuitOnFrame { Frame = 90, App = app });
                return o;
            });
        });
        Assert.Equal(0, HeadlessRunner.Run(host));
        Assert.Equal(90, host.World.Time.Frame);
        // 90 frames at 60 a second make 1.5 s of game time, compared to three decimals.
        Assert.Equal(1.5, host.Elapsed, 3);
    }

    [Fact]
    public void The_data_folder_is_created()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spotless-host-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            var host = Host(new LaunchOptions { DataDir = dir });
            Assert.Equal(Path.GetFullPath(dir), host.DataDirectory);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            // The path ends in "nested", so its parent is the uniquely named folder to remove,
            // also when an assertion has failed.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    private GameHost Host(LaunchOptions options, Action<World>? configure = null)
    {
        // A folder of its own: each host holds its data folder's lock until it shuts down.
        options.DataDir ??= Path.Combine(_data.FullName, Guid.NewGuid().ToString("N"));
        return new GameHost(options, configure: configure is null ? null : h => configure(h.World));
    }

    private sealed class QuitOnFrame : Component
    {
        public int Frame;
        public QuitAfter App = null!;

        protected override void OnFrame()
        {
            if (Time.Frame == Frame) App.Quit();
        }
    }

    private sealed class QuitAfter : IAppServices
    {
        public bool QuitRequested { get; private set; }
        public void Quit() => QuitRequested = true;
        public bool OpenUrl(string address) => false;
        public void KeepScreenAwake(bool awake) { }
        public bool IsInternetReachable => false;
        public int SystemMemoryMB => 0;
    }
}
