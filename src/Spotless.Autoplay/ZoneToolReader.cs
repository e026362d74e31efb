using System.Numerics;
using Spotless.Engine;
using Spotless.Game.Drag;

namespace Spotless.Autoplay;

/// <summary>
/// Zone tools (<see cref="Drag_With_Area"/>): the zone that moves with the tool is held over the
/// other one. The level script ends the task by removing the drag, so it is never done before.
/// </summary>
internal sealed class ZoneToolReader : IToolReader
{
    /// <inheritdoc/>
    public Type Reads => typeof(Drag_With_Area);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Drag_With_Area { overlapZone: { } overlap, targetRect: { } target } drag)
        {
            task = default;
            return false;
        }
        var tool = drag.SceneObject;
        // Either zone may be the one the tool carries; the other is where it must go.
        task = ScreenLook.IsWithin(target.SceneObject, tool) && !ScreenLook.IsWithin(overlap.SceneObject, tool)
            ? new ToolTask(tool, drag, overlap, target)
            : new ToolTask(tool, drag, target, overlap);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => false;

    /// <inheritdoc/>
    public string Plan(in ToolTask task, ToolPlan plan) => Rub(task, plan);

    /// <summary>Takes the tool's handle over the task's area and keeps it rubbing to and fro there: a tool held still does no work.</summary>
    public static string Rub(in ToolTask task, ToolPlan plan)
    {
        var area = task.Area!;
        var zone = plan.OnScreen(area);
        var step = plan.StepOver(area);
        var aim = plan.AimFor(task.Tool, task.Handle, zone.Center);
        plan.MoveTo(aim, step);
        var rub = new Vector2(Math.Max(2f, zone.Width * 0.1f), 0f);
        for (var i = 0; i < 600; i++) plan.MoveTo(aim + (i % 2 == 0 ? rub : -rub), step);
        return $"holding {task.Tool.Name} over {area.SceneObject.Name}";
    }
}
