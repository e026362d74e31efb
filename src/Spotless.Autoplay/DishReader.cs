using Spotless.Engine;
using Spotless.Game.Drag;

namespace Spotless.Autoplay;

/// <summary>Dishes (<see cref="Drag_Dish"/>): carried into their slot container and let go over its middle.</summary>
internal sealed class DishReader : IToolReader
{
    /// <inheritdoc/>
    public Type Reads => typeof(Drag_Dish);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Drag_Dish { DropZone: { } zone } dish)
        {
            task = default;
            return false;
        }
        task = new ToolTask(dish.SceneObject, dish, zone);
        return true;
    }

    /// <inheritdoc/>
    // Placed, the dish's drag is gone and the dish hidden; until then there is work.
    public bool IsDone(in ToolTask task) => false;

    /// <inheritdoc/>
    // The dish follows the finger's movement from where it was pressed (its middle), so the
    // finger's path ends where the dish's pivot should.
    public string Plan(in ToolTask task, ToolPlan plan)
    {
        var zone = task.Area!;
        plan.MoveTo(plan.OnScreen(zone).Center, 12f);
        return $"carrying {task.Tool.Name} into {zone.SceneObject.Name}";
    }
}
