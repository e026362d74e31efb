using System.Numerics;

namespace Spotless.Engine.UI;

/// <summary>
/// Routes the pointer to the objects under it, once per frame after scene starts:
/// <list type="bullet">
/// <item>a press goes to the topmost raycast target under the pointer (canvases by sort
/// order, then the reverse of draw order); down, click and drag handlers are looked for on
/// that object and then up its ancestors;</item>
/// <item>a drag begins once the pointer is more than <see cref="DragThreshold"/> pixels from
/// the press, on the nearest object at or above the pressed one with an
/// <see cref="IDragBeginHandler"/> or <see cref="IDragHandler"/>; every move after that is a
/// drag move, and the drag end goes to the same object; a drag cancels the click;</item>
/// <item>on release: pointer up to the pressed object, then a click when the pointer is still
/// over the pressed clickable object, then the drop on the object under the pointer (or its
/// nearest ancestor with a drop handler), then the drag end, all in the same frame.</item>
/// </list>
/// A game component receives drags by implementing the handler interfaces on an object with a
/// raycast target (an image) or above one. A component receives nothing once it is destroyed,
/// disabled or its object inactive; one destroyed during a frame still receives the rest of
/// that frame's events. A handler that throws is logged and dispatch goes on.
/// </summary>
public sealed class PointerEvents
{
    private enum Event : byte { Down, Up, Click, DragBegin, Drag, DragEnd, Drop }

    private readonly World _world;
    private readonly PointerEventData _data;
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Mask> _masks = new(4);
    private bool _pressing;
    private bool _dragging;
    private bool _clickable;
    private Vector2 _lastEventPosition;
    private SceneObject? _clickTarget;
    private SceneObject? _dragCandidate;

    internal PointerEvents(World world)
    {
        _world = world;
        _data = new PointerEventData();
    }

    /// <summary>Screen pixels the pointer must move from the press before a drag begins. Default 5.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The currently selected object: the last pressed button, or null after a press elsewhere.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>True while the pointer is down after a press.</summary>
    public bool IsPressing => _pressing;

    /// <summary>Whether the touch under way was pressed on <paramref name="o"/>, or drags it or is about to.</summary>
    public bool Holds(SceneObject o) => _pressing && (_data.PointerDrag == o || _dragCandidate == o || _data.PointerPress == o);

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? Dragged => _dragging ? _data.PointerDrag : null;

    /// <summary>The clickable object under the pointer this frame (a button, say), or null.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>
    /// Whether the pointer is followed between presses (<see cref="Hovered"/> and
    /// <see cref="Cursor"/>). A run nobody sees (headless) turns it off and saves a raycast a frame;
    /// presses, drags and clicks are routed the same either way.
    /// </summary>
    public bool TracksHover { get; set; } = true;

    /// <summary>
    /// The pointer shape that says what a press here would do: a hand over something clickable,
    /// a grab over something draggable and while dragging, else the arrow.
    /// </summary>
    public PointerCursor Cursor { get; private set; }

    internal void Dispatch()
    {
        var input = _world.Input;
        var position = input.Pointer;
        if (TracksHover) Hover(position);
        var edges = input.Edges;
        if (edges.Count > 0)
        {
            // Edges that came within one frame, in order: a press and release make a click.
            for (var i = 0; i < edges.Count; i++)
            {
                if (edges.IsPress(i))
                {
                    if (_pressing) Release(position);
                    Press(position);
                }
                else if (_pressing)
                {
                    Move(position);
                    Release(position);
                }
            }
            if (!_pressing) return;
            Move(position);
            if (!input.PointerHeld) Release(position);
            return;
        }
        if (input.PointerPressed)
        {
            if (_pressing) Release(position);
            Press(position);
        }
        if (!_pressing) return;
        Move(position);
        if (input.PointerReleased || !input.PointerHeld) Release(position);
    }

    private void Hover(Vector2 position)
    {
        var hit = Raycast(position);
        var clickable = FindHandler(hit, Event.Click);
        Hovered = clickable;
        var draggable = FindHandler(hit, Event.DragBegin) ?? FindHandler(hit, Event.Drag);
        var button = clickable?.GetComponent<Button>();
        Cursor = _dragging || (_pressing && _dragCandidate is not null) ? PointerCursor.Grab
            : clickable is not null && (button is null || button.IsInteractable) ? PointerCursor.Hand
            : draggable is not null ? PointerCursor.Grab
            : PointerCursor.Arrow;
    }

    /// <summary>
    /// Ends the touch under way as if the finger had left the screen where it was: the dragged
    /// object gets its drag end (no drop, no click), and nothing more reaches anything until the
    /// next press. Something that takes the pointer away (a full-screen advert) calls it.
    /// </summary>
    public void Cancel()
    {
        if (!_pressing) return;
        if (_data.PointerPress is { } pressed) Send(pressed, Event.Up);
        if (_dragging) Send(_data.PointerDrag, Event.DragEnd);
        EndTouch();
    }

    // The touch is over, however it ended: nothing is pressed, dragged or about to be clicked.
    private void EndTouch()
    {
        _pressing = false;
        _dragging = false;
        _clickTarget = null;
        _dragCandidate = null;
        _data.Dragging = false;
        _data.PointerDrag = null;
        _data.PointerPress = null;
    }

    /// <summary>The object of the topmost raycast target under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        _canvases.Clear();
        _world.FindComponents(_canvases);
        SortBySortOrder(_canvases);
        _masks.Clear();
        _world.FindComponents(_masks);
        var camera = _world.Camera;
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].Raycast(screen, camera, _masks);
            if (hit is not null) return hit.SceneObject;
        }
        return null;
    }

    private void Press(Vector2 position)
    {
        var hit = Raycast(position);
        _data.Position = position;
        _data.PressPosition = position;
        _data.Delta = Vector2.Zero;
        _data.PressCamera = _world.Camera;
        _data.PointerOver = hit;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _pressing = true;
        _dragging = false;
        _clickable = true;
        _lastEventPosition = position;

        // A press anywhere clears the selection; a pressed button selects itself again.
        Selected = null;
        var down = FindHandler(hit, Event.Down);
        _clickTarget = FindHandler(hit, Event.Click);
        _dragCandidate = FindHandler(hit, Event.DragBegin) ?? FindHandler(hit, Event.Drag);
        _data.PointerPress = down ?? _clickTarget;
        if (down is not null) Send(down, Event.Down);
    }

    private void Move(Vector2 position)
    {
        _data.Position = position;
        if (!_dragging && _dragCandidate is not null && Vector2.Distance(position, _data.PressPosition) > DragThreshold)
        {
            _dragging = true;
            _clickable = false;
            _data.Dragging = true;
            _data.PointerDrag = _dragCandidate;
            _data.Delta = position - _lastEventPosition;
            Send(_dragCandidate, Event.DragBegin);
        }
        if (_dragging && position != _lastEventPosition)
        {
            _data.Delta = position - _lastEventPosition;
            _lastEventPosition = position;
            Send(_data.PointerDrag, Event.Drag);
        }
    }

    private void Release(Vector2 position)
    {
        var hit = Raycast(position);
        _data.Position = position;
        _data.PointerOver = hit;
        _data.Delta = position - _lastEventPosition;
        if (_data.PointerPress is { } pressed) Send(pressed, Event.Up);
        if (_clickable && _clickTarget is not null && FindHandler(hit, Event.Click) == _clickTarget) Send(_clickTarget, Event.Click);
        if (_dragging)
        {
            var drop = FindHandler(hit, Event.Drop);
            if (drop is not null) Send(drop, Event.Drop);
            Send(_data.PointerDrag, Event.DragEnd);
        }
        EndTouch();
    }

    /// <summary>The nearest object at or above <paramref name="o"/> with a live handler for the event.</summary>
    private static SceneObject? FindHandler(SceneObject? o, Event e)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (!p.ActiveInHierarchy || p.IsDestroyed) continue;
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (Handles(c, e) && c.IsLive) return p;
            }
        }
        return null;
    }

    private void Send(SceneObject? o, Event e)
    {
        if (o is null) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Checked before every call: an earlier handler may have hidden this one. Destruction
            // lands at the end of the frame, so a component destroyed in this frame still hears
            // the rest of it (a drop that takes the item still lets its drag end run).
            if (!Handles(c, e) || !c.IsLive) continue;
            try
            {
                Invoke(c, e);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{e} handler of {c} failed: {Messages.Describe(ex)}");
            }
        }
    }

    private static bool Handles(Component c, Event e) => e switch
    {
        Event.Down => c is IPointerDownHandler,
        Event.Up => c is IPointerUpHandler,
        Event.Click => c is IClickHandler,
        Event.DragBegin => c is IDragBeginHandler,
        Event.Drag => c is IDragHandler,
        Event.DragEnd => c is IDragEndHandler,
        Event.Drop => c is IDropHandler,
        _ => false,
    };

    private void Invoke(Component c, Event e)
    {
        switch (e)
        {
            case Event.Down: ((IPointerDownHandler)c).OnPointerDown(_data); break;
            case Event.Up: ((IPointerUpHandler)c).OnPointerUp(_data); break;
            case Event.Click: ((IClickHandler)c).OnClick(_data); break;
            case Event.DragBegin: ((IDragBeginHandler)c).OnDragBegin(_data); break;
            case Event.Drag: ((IDragHandler)c).OnDrag(_data); break;
            case Event.DragEnd: ((IDragEndHandler)c).OnDragEnd(_data); break;
            case Event.Drop: ((IDropHandler)c).OnDrop(_data); break;
        }
    }

    // Insertion sort: stable (equal orders keep the world's order, as the draw list does) and allocation-free.
    private static void SortBySortOrder(List<Canvas> canvases)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > canvas.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = canvas;
        }
    }
}

/// <summary>Pointer shapes the window shows.</summary>
public enum PointerCursor : byte
{
    /// <summary>The plain arrow.</summary>
    Arrow,
    /// <summary>A pointing hand: a press here clicks.</summary>
    Hand,
    /// <summary>A grab: a press here picks something up (and while carrying it).</summary>
    Grab,
}
