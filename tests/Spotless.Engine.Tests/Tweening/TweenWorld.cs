namespace Spotless.Engine.Tests.Tweening;

/// <summary>A world stepped in frames of exactly 1/16 s, so tween times land on frame edges.</summary>
internal sealed class TweenWorld
{
    public const float Frame = 1f / 16f;

    public TweenWorld()
    {
        World = new World();
        World.Log.AddListener((level, text) => { if (level == LogLevel.Error) Errors.Add(text); });
        Object = World.CreateObject("A");
        Step();
    }

    public World World { get; }

    public SceneObject Object { get; }

    public List<string> Errors { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(InputSnapshot.Idle, Frame);
    }
}
