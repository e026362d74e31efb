using Spotless.Engine;
using Spotless.Game.Levels.Mode_1;

namespace Spotless.Autoplay;

/// <summary>
/// The washing machine's on/off button (<see cref="Mode_1_2"/>): pressed once while its hint
/// shows; the level does the rest.
/// </summary>
internal sealed class OnOffButtonReader : IToolReader
{
    /// <inheritdoc/>
    public Type Reads => typeof(Mode_1_2);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Mode_1_2 { On_Off_Btn: { ChildCount: > 0 } button } level)
        {
            task = default;
            return false;
        }
        task = new ToolTask(button, level, null);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => !task.Tool.GetChild(0).ActiveSelf;

    /// <inheritdoc/>
    public string Plan(in ToolTask task, ToolPlan plan)
    {
        plan.Hold(3);
        return $"pressing {task.Tool.Name}";
    }
}
