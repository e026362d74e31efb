namespace Spotless.PrefsCrashChild;

/// <summary>
/// The states the crash child writes, one after another: each has a "state" key naming it, and
/// they grow and shrink (from 1 to about 400 keys), so a kill can land on any kind of change.
/// </summary>
public static class CrashStates
{
    private static readonly int[] Sizes = [0, 3, 250, 1, 60, 400, 12, 150];

    /// <summary>How many states there are.</summary>
    public static int Count => Sizes.Length;

    /// <summary>The keys and values (int or string) of state <paramref name="index"/>.</summary>
    public static Dictionary<string, object> State(int index)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal) { ["state"] = index };
        for (var k = 0; k < Sizes[index]; k++)
        {
            if (k % 3 == 0)
                values[$"int {k}"] = unchecked((index + 1) * 1_000_003 * (k + 7)) ^ (k % 2 == 0 ? int.MinValue : 0);
            else
                values[$"text \"{k}\"\n"] = new string((char)('a' + index), k % 40) + $" é😀 {index}/{k}";
        }
        return values;
    }
}
