using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Autoplay;

/// <summary>How a tool is worked: scrubbed over a picture, or held over a zone.</summary>
internal enum ToolTaskKind
{
    /// <summary>Rub the tool over <see cref="ToolTask.Area"/> until its cover is gone.</summary>
    Cover,

    /// <summary>Keep <see cref="ToolTask.Handle"/> moving over <see cref="ToolTask.Area"/> until the work is done.</summary>
    Zone,

    /// <summary>Tap the tool once.</summary>
    Tap,

    /// <summary>Carry the tool to the middle of <see cref="ToolTask.Area"/> and let go there.</summary>
    Carry,
}

/// <summary>
/// A tool as the player sees it: the object to press, the drag component that works it, and
/// the rectangles that tell where to take it.
/// </summary>
/// <param name="Tool">The object to press and drag.</param>
/// <param name="Drag">The component that does the work; the task is over once it is gone or done.</param>
/// <param name="Kind">How to work it.</param>
/// <param name="Area">The picture to scrub, or the zone to reach.</param>
/// <param name="Handle">For a zone tool, the part of the tool that must overlap <paramref name="Area"/>.</param>
/// <param name="Stroke">The brush's reach, in <paramref name="Area"/>'s local units: rows of a sweep lie this far apart.</param>
internal readonly record struct ToolTask(SceneObject Tool, Component Drag, ToolTaskKind Kind, UiRect Area, UiRect? Handle, float Stroke);

/// <summary>Recognises one kind of drag component and tells the player how to work its tool.</summary>
internal interface IToolReader
{
    /// <summary>When <paramref name="c"/> is a drag this reader knows, the task it offers (done or not).</summary>
    bool TryRead(Component c, out ToolTask task);

    /// <summary>Whether the task needs no more work (its component may still be fading out).</summary>
    bool IsDone(in ToolTask task);
}
