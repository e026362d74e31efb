using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

/// <summary>One line per event, in order, shared by every recorder of a test.</summary>
internal sealed class EventLog : List<string>
{
    public override string ToString() => string.Join(" | ", this);
}

internal readonly record struct DragSample(string Kind, Vector2 Position, Vector2 Delta, Vector2 Press, SceneObject? Dragged, Camera Camera);

/// <summary>Handles drags of its object, optionally letting hits pass through it while dragged.</summary>
internal sealed class DragRecorder : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public EventLog Events = new();
    public List<DragSample> Samples = new();
    public bool PassThroughWhileDragged;

    /// <summary>Run on the first drag move, from inside the frame as game code would.</summary>
    public Action<DragRecorder>? OnFirstMove;

    public void OnDragBegin(PointerEventData d)
    {
        Note("begin", d);
        if (PassThroughWhileDragged && GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = false;
    }

    public void OnDrag(PointerEventData d)
    {
        Note("drag", d);
        var first = OnFirstMove;
        OnFirstMove = null;
        first?.Invoke(this);
    }

    public void OnDragEnd(PointerEventData d)
    {
        Note("end", d);
        if (GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = true;
    }

    private void Note(string kind, PointerEventData d)
    {
        Events.Add($"{SceneObject.Name}:{kind}@{World.Time.Frame}");
        Samples.Add(new DragSample(kind, d.Position, d.Delta, d.PressPosition, d.PointerDrag, d.PressCamera));
    }
}

internal sealed class DropRecorder : Component, IDropHandler
{
    public EventLog Events = new();

    /// <summary>Takes the dropped item's drag component away, as a basket that accepts it does.</summary>
    public bool TakeItem;

    public void OnDrop(PointerEventData d)
    {
        Events.Add($"{SceneObject.Name}:drop({d.PointerDrag?.Name})@{World.Time.Frame}");
        if (TakeItem && d.PointerDrag?.GetComponent<DragRecorder>() is { } drag) World.Destroy(drag);
    }
}

internal sealed class DownRecorder : Component, IPointerDownHandler
{
    public EventLog Events = new();
    public bool Throw;

    public void OnPointerDown(PointerEventData d)
    {
        if (Throw) throw new InvalidOperationException("boom");
        Events.Add($"{SceneObject.Name}:down");
    }
}
