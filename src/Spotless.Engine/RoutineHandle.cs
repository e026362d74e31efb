namespace Spotless.Engine;

/// <summary>
/// Names one started routine. Its generation makes a stale handle harmless: once the routine
/// ended, its slot may hold a later routine, which the old handle cannot stop.
/// </summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    /// <summary>A handle that names no routine.</summary>
    public static RoutineHandle None => default;

    /// <summary>False for <see cref="None"/>.</summary>
    public bool IsSet => Generation != 0;
}
