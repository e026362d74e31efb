namespace Spotless.Engine.Tweening;

/// <summary>
/// Names one started tween: its slot in the runner and the slot's generation. Once the tween
/// has ended its slot may hold a later tween, which an old handle can neither change nor
/// cancel. The setters return the handle, so a tween reads as one chain:
/// <code>world.Tweens.Alpha(panel, 0f, 1.5f).SetDelay(0.3f).OnComplete(Next);</code>
/// Copying a handle is free; <c>default</c> names no tween and every call on it does nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenRunner? _runner;

    internal TweenHandle(TweenRunner runner, int slot, int generation)
    {
        _runner = runner;
        Slot = slot;
        Generation = generation;
    }

    /// <summary>A handle that names no tween.</summary>
    public static TweenHandle None => default;

    /// <summary>The tween's slot in its runner.</summary>
    public int Slot { get; }

    /// <summary>The slot's generation when the tween was started; 0 for <see cref="None"/>.</summary>
    public int Generation { get; }

    /// <summary>True while the tween waits out its delay or runs; false once it ended, was cancelled, or for a stale handle.</summary>
    public bool IsRunning => _runner is not null && _runner.IsRunning(Slot, Generation);

    /// <summary>
    /// Waits <paramref name="seconds"/> of game time before the tween starts (and takes its
    /// start value). Has no effect once the tween has started.
    /// </summary>
    public TweenHandle SetDelay(float seconds)
    {
        _runner?.SetDelay(Slot, Generation, seconds);
        return this;
    }

    /// <summary>Sets the tween's easing; <see cref="Ease.Default"/> is the game's default.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        _runner?.SetEase(Slot, Generation, ease);
        return this;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once, right after the tween has set its end value.
    /// Replaces an earlier callback; null removes it. Not called if the tween is cancelled or
    /// its target is destroyed.
    /// </summary>
    public TweenHandle OnComplete(Action? callback)
    {
        _runner?.SetCallback(Slot, Generation, callback);
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Cancel() => _runner?.Cancel(Slot, Generation);

    /// <inheritdoc/>
    public bool Equals(TweenHandle other) => _runner == other._runner && Slot == other.Slot && Generation == other.Generation;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Slot, Generation);

    /// <summary>Same tween.</summary>
    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    /// <summary>Different tweens.</summary>
    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
