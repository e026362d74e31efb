using Spotless.Engine;
using Spotless.Game.Drag;

namespace Spotless.Desktop.Autoplay;

/// <summary>Dishes (<see cref="Drag_Dish"/>): carried into their slot container and let go over its middle.</summary>
internal sealed class DishReader : IToolReader
{
    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Drag_Dish { DropZone: { } zone } dish)
        {
            task = default;
            return false;
        }
        task = new ToolTask(dish.SceneObject, dish, ToolTaskKind.Carry, zone, null, 0f);
        return true;
    }

    /// <inheritdoc/>
    // Placed, the dish's drag is gone and the dish hidden; until then there is work.
    public bool IsDone(in ToolTask task) => false;
}
