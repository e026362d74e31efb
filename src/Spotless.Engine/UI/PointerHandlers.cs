namespace Spotless.Engine.UI;

// The pointer events a component can receive. The dispatcher calls every live component on
// the receiving object that implements the interface.

/// <summary>Receives the press of the pointer on (or below) its object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData data);
}

/// <summary>Receives the release of a press that went to its object, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(PointerEventData data);
}

/// <summary>Receives a click: a press and a release both over its object, without a drag between.</summary>
public interface IClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnClick(PointerEventData data);
}

/// <summary>Receives the start of a drag of its object.</summary>
public interface IDragBeginHandler
{
    /// <summary>The pointer moved far enough from the press to start dragging.</summary>
    void OnDragBegin(PointerEventData data);
}

/// <summary>Receives every pointer move while its object is dragged.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved; <see cref="PointerEventData.Delta"/> is the move since the last event.</summary>
    void OnDrag(PointerEventData data);
}

/// <summary>Receives the end of a drag of its object, after any drop.</summary>
public interface IDragEndHandler
{
    /// <summary>The pointer was released.</summary>
    void OnDragEnd(PointerEventData data);
}

/// <summary>Receives a drag released over its object; <see cref="PointerEventData.PointerDrag"/> is what was dragged.</summary>
public interface IDropHandler
{
    /// <summary>Something was dropped here.</summary>
    void OnDrop(PointerEventData data);
}
