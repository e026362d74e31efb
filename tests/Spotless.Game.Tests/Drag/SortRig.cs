using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Audio;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Sound;
using Spotless.Tests.Shared;

namespace Spotless.Game.Tests.Drag;

/// <summary>
/// A <see cref="DragRig"/> for carried items: the sound manager plays its pick-up, success and
/// error clips into a fake device, a HUD hands out reward coins, and the working object counts
/// the "Tool" messages with and without argument.
/// </summary>
internal sealed class SortRig : IDisposable
{
    public const string CoinName = "Reward_Coin";
    public const string CrossName = "Cross";

    public SortRig()
    {
        R.World.Audio = Audio;
        var manager = R.World.FindComponent<Zem_SoundManager>()!;
        manager.bubble = Source(manager.SceneObject, "bubble");
        manager.task_Complete = Source(manager.SceneObject, "task_Complete");
        manager.wrong = Source(manager.SceneObject, "wrong");
        var hud = R.World.CreateObject("HUD");
        hud.AddComponent(new GameHandler { coin_Prefab = new ObjectTemplate(CoinName, () => new SceneObject(CoinName)) });
        Messages = R.Level.AddComponent<ToolMessages>();
    }

    public DragRig R { get; } = new();

    public FakeAudioDevice Audio { get; } = new();

    public ToolMessages Messages { get; }

    /// <summary>A cross mark that removes itself after 1 s.</summary>
    public static ObjectTemplate Cross() =>
        new(CrossName, () =>
        {
            var o = new SceneObject(CrossName);
            o.AddComponent(new UiRect { SizeDelta = new Vector2(40, 40) });
            o.AddComponent(new Destroy_Object { delay = 1f });
            return o;
        });

    public int Plays(string clip) => Audio.Started.Count(c => c == clip);

    public int Coins => Count(CoinName);

    public int Count(string name)
    {
        var n = 0;
        foreach (var root in R.World.Roots) n += Count(root, name);
        return n;
    }

    private static int Count(SceneObject o, string name)
    {
        var n = o.Name == name && !o.IsDestroyed ? 1 : 0;
        for (var i = 0; i < o.ChildCount; i++) n += Count(o.GetChild(i), name);
        return n;
    }

    /// <summary>The anchored position of an object's rectangle.</summary>
    public static Vector2 At(SceneObject o) => o.GetComponent<UiRect>()!.AnchoredPosition;

    private AudioSource Source(SceneObject owner, string name)
    {
        var o = R.World.CreateObject(name, owner);
        var source = o.AddComponent<AudioSource>();
        source.Clip = new AudioClip(name, Array.Empty<byte>(), 1f);
        return source;
    }

    public void Dispose() => R.Dispose();
}

/// <summary>The working object's ear for the messages of items named "Tool".</summary>
internal sealed class ToolMessages : Component
{
    public int Plain;

    public List<SceneObject> WithArgument { get; } = new();

    private void Tool() => Plain++;

    private void Tool(SceneObject obj) => WithArgument.Add(obj);
}
