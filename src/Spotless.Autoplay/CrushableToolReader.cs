using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Levels.Mode_2;

namespace Spotless.Autoplay;

/// <summary>Crushable tools (the buttons a <see cref="Mode_2_1"/> level pops): each tapped once.</summary>
internal sealed class CrushableToolReader : IToolReader
{
    /// <inheritdoc/>
    public Type Reads => typeof(Button);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Button button || button.SceneObject.Parent?.GetComponent<Mode_2_1>() is null)
        {
            task = default;
            return false;
        }
        task = new ToolTask(button.SceneObject, button, null);
        return true;
    }

    /// <inheritdoc/>
    // Tapped, a tool still shows while it pops, but the level no longer waits for it.
    public bool IsDone(in ToolTask task) => task.Tool.Parent?.GetComponent<Mode_2_1>() is not { } level || !level.Is_Waiting(task.Tool);

    /// <inheritdoc/>
    public string Plan(in ToolTask task, ToolPlan plan) => $"tapping {task.Tool.Name}";
}
