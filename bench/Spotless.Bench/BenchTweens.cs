using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;

namespace Spotless.Bench;

/// <summary>Keeps a number of tweens running for the frame benchmark.</summary>
internal static class BenchTweens
{
    /// <summary>
    /// Starts <paramref name="count"/> endless tweens on the first children of
    /// <paramref name="root"/>: every other one moves back and forth, the rest pulse their
    /// scale. Each restarts from its completion callback, so the runner's start and finish
    /// paths are measured too, not just the in-between steps.
    /// </summary>
    public static void Start(World world, SceneObject root, int count)
    {
        var n = Math.Min(count, root.ChildCount);
        for (var i = 0; i < n; i++) _ = new Loop(world, root.GetChild(i), moves: i % 2 == 0, seconds: 0.5f + 0.01f * (i % 50));
    }

    private sealed class Loop
    {
        private readonly World _world;
        private readonly SceneObject _target;
        private readonly bool _moves;
        private readonly float _seconds;
        // Made once, so a restart allocates nothing.
        private readonly Action _next;
        private bool _out;

        public Loop(World world, SceneObject target, bool moves, float seconds)
        {
            _world = world;
            _target = target;
            _moves = moves;
            _seconds = seconds;
            _next = Next;
            Next();
        }

        private void Next()
        {
            _out = !_out;
            var handle = _moves
                ? _world.Tweens.Move(_target, _out ? new Vector3(3f, 2f, 0f) : Vector3.Zero, _seconds)
                : _world.Tweens.Scale(_target, _out ? new Vector3(1.5f, 1.5f, 1f) : Vector3.One, _seconds);
            handle.SetEase(_out ? Ease.OutBack : Ease.InOutBack).OnComplete(_next);
        }
    }
}
