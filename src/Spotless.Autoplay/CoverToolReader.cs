using Spotless.Engine;
using Spotless.Game.Drag;

namespace Spotless.Autoplay;

/// <summary>
/// Cover tools (<see cref="Drag_And_Hide"/>): scrubbed over their covering picture, rows a grid
/// cell apart; each further pass on the same tool runs between the rows of the ones before.
/// </summary>
internal sealed class CoverToolReader : IToolReader
{
    private static readonly float[] SweepPhases = [0f, 0.5f, 0.25f, 0.75f];

    /// <inheritdoc/>
    public Type Reads => typeof(Drag_And_Hide);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Drag_And_Hide { uncoloredImageRect: { } picture } drag)
        {
            task = default;
            return false;
        }
        var cell = drag.GridSize > 0 ? drag.GridSize : Drag_And_Hide.FallbackGridSize;
        task = new ToolTask(drag.SceneObject, drag, picture, Stroke: cell);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => task.Drag is Drag_And_Hide { IsCompleted: true };

    /// <inheritdoc/>
    public string Plan(in ToolTask task, ToolPlan plan) => Sweep(task, plan);

    /// <summary>Scrubs the task's area row by row, as far apart as its stroke.</summary>
    public static string Sweep(in ToolTask task, ToolPlan plan)
    {
        var area = task.Area!;
        SweepPath.Build(plan.OnScreen(area), task.Stroke * plan.PixelsPerUnit(area), SweepPhases[plan.Pass % SweepPhases.Length], plan.Path);
        plan.Follow(plan.Path, plan.StepOver(area));
        return $"dragging {task.Tool.Name} over {area.SceneObject.Name} (pass {plan.Pass + 1})";
    }
}
