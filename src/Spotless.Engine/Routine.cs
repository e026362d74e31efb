using System.Collections;

namespace Spotless.Engine;

/// <summary>
/// A timed routine made once, with its component, and started again and again without
/// allocating: for what a tool starts in the middle of a gesture, where a <c>yield</c> method
/// would make a new iterator each time. The routine is a step method of the component that runs
/// each time the routine resumes. It gets the run's state (what a <c>yield</c> method keeps in
/// its parameters and locals; <see cref="Start(in TState)"/> hands in a fresh one) and the
/// stage the run has reached (where a <c>yield</c> method would carry on; 0 at the start), and
/// says what comes next:
/// <code>
/// fade = new Routine&lt;Fade&gt;(this, Fading);              // in the constructor
/// fade.Start(new Fade(cover));                            // as often as needed
///
/// private RoutineStep Fading(ref Fade f, int stage)
/// {
///     if (f.Elapsed &gt;= duration) return RoutineStep.Done;
///     f.Elapsed += Time.DeltaTime;
///     f.Cover.Alpha = 1f - f.Elapsed / duration;
///     return RoutineStep.After(Wait.Frame, stage);
/// }
/// </code>
/// It runs as a routine of its component, scheduled as any other: the first step at once, and
/// it ends with the component or when the object is deactivated. Starting it again ends a run
/// that is still going first. The optional stop step runs when a run ends without its step
/// having returned <see cref="RoutineStep.Done"/>: stopped, its component gone, or its step threw.
/// </summary>
public sealed class Routine<TState> : IEnumerator<Wait>
{
    /// <summary>One step of a run: resumes at <paramref name="stage"/> with the run's state and says what comes next.</summary>
    public delegate RoutineStep Step(ref TState state, int stage);

    /// <summary>Clean-up of a run that ended before its step was done.</summary>
    public delegate void Stopped(ref TState state);

    private readonly Component _owner;
    private readonly Step _step;
    private readonly Stopped? _stopped;
    private TState _state = default!;
    private int _stage;
    private Wait _wait;
    private bool _running;
    private bool _stepping;
    private RoutineHandle _handle;

    /// <summary>Makes the routine of <paramref name="owner"/>, run by <paramref name="step"/>, cleaned up by <paramref name="stopped"/> when a run ends early.</summary>
    public Routine(Component owner, Step step, Stopped? stopped = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(step);
        _owner = owner;
        _step = step;
        _stopped = stopped;
    }

    /// <summary>True from a start until the run ends.</summary>
    public bool IsRunning => _running;

    /// <summary>The state of the current (or last) run.</summary>
    public ref TState State => ref _state;

    /// <summary>
    /// Starts a run with <paramref name="state"/> at stage 0, after ending one still going. Its
    /// first step runs at once; the handle names the run, as <see cref="Component.StartRoutine"/>'s does.
    /// </summary>
    public RoutineHandle Start(in TState state)
    {
        if (_stepping) throw new InvalidOperationException($"a routine of {_owner} cannot start itself again from its own step");
        Stop();
        _state = state;
        _stage = 0;
        _running = true;
        _handle = _owner.StartRoutine(this);
        // Not started (its component is not live): there is no run to end.
        if (!_handle.IsSet) _running = false;
        return _handle;
    }

    /// <summary>Starts a run with the state's default value.</summary>
    public RoutineHandle Start() => Start(default!);

    /// <summary>Ends the current run, if one is going, with its stop step.</summary>
    public void Stop()
    {
        if (_running) _owner.StopRoutine(_handle);
    }

    bool IEnumerator.MoveNext()
    {
        if (!_running) return false;
        RoutineStep next;
        _stepping = true;
        try
        {
            next = _step(ref _state, _stage);
        }
        finally
        {
            _stepping = false;
        }
        if (next.IsDone)
        {
            _running = false;
            return false;
        }
        _stage = next.Stage;
        _wait = next.Wait;
        return true;
    }

    Wait IEnumerator<Wait>.Current => _wait;

    object IEnumerator.Current => _wait;

    void IEnumerator.Reset() => throw new NotSupportedException("start the routine again instead");

    // The scheduler ends every run through here, also one that stepped to its end.
    void IDisposable.Dispose()
    {
        if (!_running) return;
        _running = false;
        _stopped?.Invoke(ref _state);
    }
}

/// <summary>What a <see cref="Routine{TState}"/>'s step asks for: to wait and resume at a stage, or to end.</summary>
public readonly struct RoutineStep
{
    // Stage + 1, so that the default is Done.
    private readonly int _resumeAt;

    private RoutineStep(Wait wait, int resumeAt)
    {
        Wait = wait;
        _resumeAt = resumeAt;
    }

    /// <summary>The run is over.</summary>
    public static RoutineStep Done => default;

    /// <summary>Resume at <paramref name="stage"/> (0 or more) once <paramref name="wait"/> is over.</summary>
    public static RoutineStep After(Wait wait, int stage) =>
        stage >= 0 ? new(wait, stage + 1) : throw new ArgumentOutOfRangeException(nameof(stage), stage, "a stage is 0 or more");

    internal Wait Wait { get; }

    internal bool IsDone => _resumeAt == 0;

    internal int Stage => _resumeAt - 1;
}
