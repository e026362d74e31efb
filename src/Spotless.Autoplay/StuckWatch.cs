namespace Spotless.Autoplay;

/// <summary>
/// Keeps time on what the player is after (a button, a tool, a wait) and says once when it has
/// been after the same thing for too long. A new focus, or a new scene, starts the clock again.
/// </summary>
internal sealed class StuckWatch
{
    private readonly double _limit;
    private object? _focus;
    private double _clock;
    private bool _reported;

    /// <summary>A watch that calls <see cref="Tick"/> stuck after <paramref name="limitSeconds"/>.</summary>
    public StuckWatch(double limitSeconds) => _limit = limitSeconds;

    private string _verb = "";
    private string _what = "";

    /// <summary>What the player is after, in a few words ("trying to press Play").</summary>
    public string Doing => _verb + _what;

    /// <summary>What the player is after, without the verb ("Play", "Tool_0").</summary>
    public string What => _what;

    /// <summary>True while the focus is one that cannot be stuck (the game is over, say).</summary>
    public bool Resting { get; set; }

    /// <summary>
    /// Aims the watch at <paramref name="key"/>, described as <paramref name="verb"/> followed by
    /// <paramref name="what"/>; the same key again keeps the clock running.
    /// </summary>
    public void Focus(object key, string verb, string what)
    {
        if (ReferenceEquals(key, _focus)) return;
        _focus = key;
        _verb = verb;
        _what = what;
        Resting = false;
        _clock = 0;
        _reported = false;
    }

    /// <summary>Forgets the focus (a new scene).</summary>
    public void Reset()
    {
        _focus = null;
        Resting = false;
        _clock = 0;
        _reported = false;
    }

    /// <summary>Adds <paramref name="seconds"/>; true exactly once, when the limit is first reached.</summary>
    public bool Tick(double seconds)
    {
        if (Resting || _reported) return false;
        _clock += seconds;
        if (_clock < _limit) return false;
        _reported = true;
        return true;
    }
}
