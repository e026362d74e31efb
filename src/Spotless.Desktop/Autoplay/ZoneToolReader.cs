using Spotless.Engine;
using Spotless.Game.Drag;

namespace Spotless.Desktop.Autoplay;

/// <summary>
/// Zone tools (<see cref="Drag_With_Area"/>): the zone that moves with the tool is held over the
/// other one. The level script ends the task by removing the drag, so it is never done before.
/// </summary>
internal sealed class ZoneToolReader : IToolReader
{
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
            ? new ToolTask(tool, drag, ToolTaskKind.Zone, overlap, target, 0f)
            : new ToolTask(tool, drag, ToolTaskKind.Zone, target, overlap, 0f);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => false;
}
