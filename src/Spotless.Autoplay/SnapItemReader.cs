using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;

namespace Spotless.Autoplay;

/// <summary>
/// Things carried to their place (<see cref="DragItem_0"/>): taken into their drop zone, where
/// they snap in (or are handed to the level) while the finger is still down.
/// </summary>
internal sealed class SnapItemReader : IToolReader
{
    /// <inheritdoc/>
    public Type Reads => typeof(DragItem_0);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not DragItem_0 { rect_Img: { } zoneObject } item || zoneObject.GetComponent<UiRect>() is not { } zone)
        {
            task = default;
            return false;
        }
        task = new ToolTask(item.SceneObject, item, zone);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => false;

    /// <inheritdoc/>
    public string Plan(in ToolTask task, ToolPlan plan)
    {
        // The item keeps its offset from the finger, which pressed on its centre: the centre of
        // the zone is strictly inside it.
        plan.MoveTo(plan.OnScreen(task.Area!).Center, 12f);
        plan.Hold(6);
        return $"carrying {task.Tool.Name} into {task.Area!.SceneObject.Name}";
    }
}
