using System.Numerics;

namespace Spotless.Engine.Tweening;

/// <summary>
/// Runs the world's tweens: world position, local rotation and local scale of scene objects,
/// and the alpha or fill amount of UI targets. Start one here and shape it through the
/// returned <see cref="TweenHandle"/>:
/// <code>
/// world.Tweens.Move(tool, spot.Transform.Position, 1f).SetEase(Ease.OutQuad).OnComplete(ReadyForWork);
/// world.Tweens.Alpha(fadePanel, 0f, 1.5f).SetDelay(0.3f);
/// </code>
/// How a tween behaves:
/// <list type="bullet">
/// <item>Time is game time, measured on the game clock from the moment the tween is started,
/// so a time scale of 0 stands tweens and their delays still, and a tween keeps step with
/// routines and delayed calls started at the same moment.</item>
/// <item>The start value is read from the target when the delay is over, not when the tween
/// is started.</item>
/// <item>The last step sets the exact end value, then calls the completion callback. A tween of
/// duration 0 lands at the next tween update.</item>
/// <item>A tween whose object (or target component) is destroyed ends silently, without its
/// callback. Cancelling does the same.</item>
/// <item>Tweens run in the order they were started, so when several drive one property the
/// latest writes last. None cancels another.</item>
/// <item>Callbacks may start and cancel tweens. Tweens started during an update first run in
/// the next one. A callback that throws is logged and the other tweens carry on.</item>
/// </list>
/// Tweens live in a pool of slots that grows only when more run at once than ever before,
/// so a running game allocates nothing per frame for them.
/// </summary>
public sealed class TweenRunner
{
    // The game clock is a sum of frame times; allow for its rounding.
    private const double Tolerance = 1e-6;

    private enum Kind : byte { Position, LocalRotation, Scale, Alpha, Fill }

    private enum Phase : byte { Free, Waiting, Running, Cancelled }

    private struct Slot
    {
        public Phase Phase;
        public Kind Kind;
        public Ease Ease;
        public bool ShortestWay;
        // A z-only turn animates an angle; any other rotation blends quaternions.
        public bool TurnsAboutZ;
        public SceneObject Object;
        public Component? Component;
        public IAlphaTweenTarget? AlphaTarget;
        public IFillTweenTarget? FillTarget;
        public Action? OnComplete;
        public double StartedAt;
        public float Delay;
        public float Duration;
        // Position and scale use all three, alpha and fill just X. A rotation keeps its euler
        // target in To until it starts, then a z turn keeps its start and end angles in X.
        public Vector3 From;
        public Vector3 To;
        public Quaternion FromRotation;
        public Quaternion ToRotation;
    }

    private readonly World _world;
    private readonly SlotPool<Slot> _slots = new(64);
    // Slot indices in start order; this is the order tweens are stepped in. During an update
    // it holds the tweens being stepped plus those their callbacks start, so it is kept at
    // twice the slots and grows only when they do.
    private int[] _order = new int[128];
    private int _orderCount;
    private int _running;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Tweens waiting out their delay or running.</summary>
    public int Count => _running;

    /// <summary>Moves <paramref name="target"/>'s world position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle Move(SceneObject target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handle = Add(Kind.Position, target, duration, out var slot);
        _slots[slot].To = to;
        return handle;
    }

    /// <summary>
    /// Turns <paramref name="target"/>'s local rotation to <paramref name="eulerDegrees"/>
    /// (turned about z, then x, then y) over <paramref name="duration"/> seconds. For a turn about
    /// z alone the angle itself is animated: from the current angle (read in -180..180) straight
    /// to the given one, so 0 to 720 spins twice; with <paramref name="shortestWay"/> it goes the
    /// short way round instead, never more than half a turn. Rotations with x or y parts take
    /// the shortest arc.
    /// </summary>
    public TweenHandle RotateLocal(SceneObject target, Vector3 eulerDegrees, float duration, bool shortestWay = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handle = Add(Kind.LocalRotation, target, duration, out var slot);
        ref var s = ref _slots[slot];
        s.To = eulerDegrees;
        s.ShortestWay = shortestWay;
        const float toRadians = MathF.PI / 180f;
        s.ToRotation = Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * toRadians, eulerDegrees.X * toRadians, eulerDegrees.Z * toRadians);
        return handle;
    }

    /// <summary>Scales <paramref name="target"/>'s local scale to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle Scale(SceneObject target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handle = Add(Kind.Scale, target, duration, out var slot);
        _slots[slot].To = to;
        return handle;
    }

    /// <summary>Fades <paramref name="target"/>'s alpha to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle Alpha(IAlphaTweenTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handle = Add(Kind.Alpha, target.SceneObject, duration, out var slot);
        ref var s = ref _slots[slot];
        s.AlphaTarget = target;
        s.Component = target as Component;
        s.To.X = to;
        return handle;
    }

    /// <summary>Runs <paramref name="target"/>'s fill amount to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle Fill(IFillTweenTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handle = Add(Kind.Fill, target.SceneObject, duration, out var slot);
        ref var s = ref _slots[slot];
        s.FillTarget = target;
        s.Component = target as Component;
        s.To.X = to;
        return handle;
    }

    private TweenHandle Add(Kind kind, SceneObject target, float duration, out int slot)
    {
        ArgumentNullException.ThrowIfNull(target);
        slot = _slots.Take(out var generation);
        if (_order.Length < 2 * _slots.Capacity) Array.Resize(ref _order, 2 * _slots.Capacity);
        ref var s = ref _slots[slot];
        s.Phase = Phase.Waiting;
        s.Kind = kind;
        s.Object = target;
        s.Duration = duration > 0f ? duration : 0f;
        s.StartedAt = _world.Time.GameClock;

        if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
        _order[_orderCount++] = slot;
        _running++;
        return new TweenHandle(this, slot, generation);
    }

    internal bool IsRunning(int slot, int generation)
    {
        if (!_slots.IsCurrent(slot, generation)) return false;
        return _slots[slot].Phase is Phase.Waiting or Phase.Running;
    }

    internal void SetDelay(int slot, int generation, float seconds)
    {
        if (!IsRunning(slot, generation) || _slots[slot].Phase != Phase.Waiting) return;
        _slots[slot].Delay = seconds > 0f ? seconds : 0f;
    }

    internal void SetEase(int slot, int generation, Ease ease)
    {
        if (IsRunning(slot, generation)) _slots[slot].Ease = ease;
    }

    internal void SetCallback(int slot, int generation, Action? callback)
    {
        if (IsRunning(slot, generation)) _slots[slot].OnComplete = callback;
    }

    internal void Cancel(int slot, int generation)
    {
        if (!IsRunning(slot, generation)) return;
        ref var s = ref _slots[slot];
        // The slot stays out of the pool until the next update drops it from the start order,
        // so a tween started meanwhile can never be stepped twice in one update.
        s = default;
        s.Phase = Phase.Cancelled;
        _running--;
    }

    internal void Update()
    {
        var clock = _world.Time.GameClock;
        // Tweens started by callbacks from here on are appended past this count.
        var count = _orderCount;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var slot = _order[i];
            if (Step(slot, clock, out var callback))
            {
                _order[kept++] = slot;
                continue;
            }
            if (callback is null) continue;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _world.Log.Error($"tween callback failed: {Messages.Describe(e)}");
            }
        }
        var added = _orderCount - count;
        if (kept != count && added > 0) Array.Copy(_order, count, _order, kept, added);
        _orderCount = kept + added;
    }

    /// <summary>Advances one tween; false when it has ended (with the callback to call, if any).</summary>
    private bool Step(int slot, double clock, out Action? callback)
    {
        callback = null;
        ref var s = ref _slots[slot];
        if (s.Phase == Phase.Cancelled)
        {
            Release(slot, counted: false);
            return false;
        }
        if (s.Object.IsDestroyed || (s.Component is not null && !s.Component.IsAlive))
        {
            Release(slot, counted: true);
            return false;
        }
        var elapsed = clock - s.StartedAt;
        if (s.Phase == Phase.Waiting)
        {
            if (elapsed < s.Delay - Tolerance) return true;
            try
            {
                Capture(ref s);
            }
            catch (Exception e)
            {
                return Fail(slot, e);
            }
            s.Phase = Phase.Running;
        }
        var run = elapsed - s.Delay;
        var done = run >= s.Duration - Tolerance;
        try
        {
            if (done) Land(ref s);
            else Apply(ref s, Ease.Evaluate(s.Ease, (float)(run / s.Duration)));
        }
        catch (Exception e)
        {
            return Fail(slot, e);
        }
        if (!done) return true;
        callback = s.OnComplete;
        Release(slot, counted: true);
        return false;
    }

    private bool Fail(int slot, Exception e)
    {
        _world.Log.Error($"tween on {_slots[slot].Object} failed: {Messages.Describe(e)}");
        Release(slot, counted: true);
        return false;
    }

    private static void Capture(ref Slot s)
    {
        var transform = s.Object.Transform;
        switch (s.Kind)
        {
            case Kind.Position: s.From = transform.Position; break;
            case Kind.Scale: s.From = transform.LocalScale; break;
            case Kind.Alpha: s.From.X = s.AlphaTarget!.Alpha; break;
            case Kind.Fill: s.From.X = s.FillTarget!.FillAmount; break;
            case Kind.LocalRotation: CaptureRotation(ref s, transform.LocalRotation); break;
        }
    }

    private static void CaptureRotation(ref Slot s, Quaternion from)
    {
        const float flat = 1e-6f;
        s.FromRotation = from;
        s.TurnsAboutZ = s.To.X == 0f && s.To.Y == 0f && MathF.Abs(from.X) < flat && MathF.Abs(from.Y) < flat;
        if (!s.TurnsAboutZ) return;
        var start = Transform.AngleZ(from);
        var turn = s.To.Z - start;
        if (s.ShortestWay)
        {
            turn %= 360f;
            if (turn > 180f) turn -= 360f;
            else if (turn < -180f) turn += 360f;
        }
        s.From.X = start;
        s.To.X = start + turn;
    }

    private static void Apply(ref Slot s, float e)
    {
        var transform = s.Object.Transform;
        switch (s.Kind)
        {
            case Kind.Position: transform.Position = s.From + (s.To - s.From) * e; break;
            case Kind.Scale: transform.LocalScale = s.From + (s.To - s.From) * e; break;
            case Kind.Alpha: s.AlphaTarget!.Alpha = s.From.X + (s.To.X - s.From.X) * e; break;
            case Kind.Fill: s.FillTarget!.FillAmount = s.From.X + (s.To.X - s.From.X) * e; break;
            case Kind.LocalRotation:
                transform.LocalRotation = s.TurnsAboutZ
                    ? Transform.RotationZ(s.From.X + (s.To.X - s.From.X) * e)
                    : Quaternion.Slerp(s.FromRotation, s.ToRotation, e);
                break;
        }
    }

    private static void Land(ref Slot s)
    {
        var transform = s.Object.Transform;
        switch (s.Kind)
        {
            case Kind.Position: transform.Position = s.To; break;
            case Kind.Scale: transform.LocalScale = s.To; break;
            case Kind.Alpha: s.AlphaTarget!.Alpha = s.To.X; break;
            case Kind.Fill: s.FillTarget!.FillAmount = s.To.X; break;
            case Kind.LocalRotation: transform.LocalRotation = s.ToRotation; break;
        }
    }

    private void Release(int slot, bool counted)
    {
        if (counted) _running--;
        _slots.Free(slot);
    }
}
