using Spotless.Engine;
using Spotless.Game.Drag;

namespace Spotless.Desktop.Autoplay;

/// <summary>Cover tools (<see cref="Drag_And_Hide"/>): scrubbed over their covering picture, rows a grid cell apart.</summary>
internal sealed class CoverToolReader : IToolReader
{
    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not Drag_And_Hide { uncoloredImageRect: { } picture } drag)
        {
            task = default;
            return false;
        }
        var cell = drag.GridSize > 0 ? drag.GridSize : Drag_And_Hide.FallbackGridSize;
        task = new ToolTask(drag.SceneObject, drag, ToolTaskKind.Cover, picture, null, cell);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => task.Drag is Drag_And_Hide { IsCompleted: true };
}
