using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Autoplay;

/// <summary>
/// A tool as the player sees it: the object to press, the drag component that works it, and
/// the rectangles its reader uses to plan the touch.
/// </summary>
/// <param name="Tool">The object to press and drag; every touch begins on it.</param>
/// <param name="Drag">The component that does the work; the task is over once it is gone or done.</param>
/// <param name="Area">Where the tool goes: the picture to scrub, the zone to reach, the place to drop it (none for a tool that is only clicked).</param>
/// <param name="Handle">The part of the tool that must reach <paramref name="Area"/>, when not the tool itself.</param>
/// <param name="Stroke">The brush's reach, in <paramref name="Area"/>'s local units: rows of a sweep lie this far apart.</param>
internal readonly record struct ToolTask(SceneObject Tool, Component Drag, UiRect? Area, UiRect? Handle = null, float Stroke = 0f);

/// <summary>
/// Knows one kind of drag component: recognises it, tells when its work is done, and plans the
/// touch that works it. A new mechanic is one new reader, listed in <see cref="GameTools.Readers"/>.
/// </summary>
internal interface IToolReader
{
    /// <summary>
    /// The component type <see cref="TryRead"/> can accept (it may still refuse one of them); the
    /// player offers it no other. Default: every component.
    /// </summary>
    Type Reads => typeof(Component);

    /// <summary>When <paramref name="c"/> is a drag this reader knows, the task it offers (done or not).</summary>
    bool TryRead(Component c, out ToolTask task);

    /// <summary>Whether the task needs no more work (its component may still be fading out).</summary>
    bool IsDone(in ToolTask task);

    /// <summary>
    /// Writes the touch into <paramref name="plan"/>, which has already pressed on the tool: the
    /// moves, the waits, and so where it lets go (a plan with no move is a click). Returns what the
    /// player is doing, for its log ("dragging Tool_0 over Picture (pass 1)").
    /// </summary>
    string Plan(in ToolTask task, ToolPlan plan);
}
