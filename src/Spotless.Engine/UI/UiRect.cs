using System.Numerics;

namespace Spotless.Engine.UI;

/// <summary>
/// A rectangle of the user interface, laid out inside its parent's rectangle by anchors, a
/// pivot, an anchored position and a size delta. Units are the canvas's reference pixels.
/// <para>
/// The object's <see cref="Transform"/> is the one truth for where the rectangle is: its local
/// position is the pivot's place in the parent. <see cref="AnchoredPosition"/> reads and writes
/// that local position relative to the anchor reference point, so moving or tweening the
/// transform moves the anchored position with it. When the reference point itself shifts
/// (anchors, pivot or the parent's size change) while nothing else moved the transform, the
/// rectangle follows so that its anchored position is kept; when the transform was moved as
/// well (a re-parent keeping the world position, a copy placed at a world point), the
/// transform wins. A re-parent of an object already in a world always keeps its world position.
/// </para>
/// <para>
/// A parent without a <see cref="UiRect"/> lends its canvas's full rectangle when it carries a
/// <see cref="Canvas"/>, and a zero-size rectangle at its origin otherwise. A rectangle on a
/// canvas's own object is driven by the canvas: it always covers the whole canvas.
/// </para>
/// <para>
/// Scene files set, by these exact names, <c>AnchorMin</c>, <c>AnchorMax</c>, <c>Pivot</c>, <c>AnchoredPosition</c>,
/// <c>SizeDelta</c>, <c>OffsetMin</c> and <c>OffsetMax</c>.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // The anchor reference point the transform's local position was last read against, and
    // the local position, parent and attachment seen then.
    private bool _synced;
    private Vector2 _reference;
    private Vector2 _seenLocal;
    private SceneObject? _seenParent;
    private bool _seenInWorld;

    // Set before the component sat on an object; applied when it first can be.
    private Vector2? _pendingAnchored;

    /// <summary>Lower-left anchor as a share (0..1) of the parent rectangle. Default (0.5, 0.5).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Relayout(); }
    }

    /// <summary>Upper-right anchor as a share (0..1) of the parent rectangle. Default (0.5, 0.5).</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Relayout(); }
    }

    /// <summary>The point the rectangle is placed and turned by, as a share of its own size. Default (0.5, 0.5).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Relayout(); }
    }

    /// <summary>Size beyond the span between the anchors. With point anchors it is the size. Default (100, 100).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Relayout(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            if (!_synced) return _pendingAnchored ?? Vector2.Zero;
            return LocalXY - _reference;
        }
        set
        {
            Sync();
            if (!_synced)
            {
                if (SceneObject is null) _pendingAnchored = value;
                return;
            }
            var local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(_reference + value, local.Z);
            _seenLocal = LocalXY;
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            var anchored = AnchoredPosition;
            SizeDelta = _sizeDelta - change;
            AnchoredPosition = anchored + change * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            var anchored = AnchoredPosition;
            SizeDelta = _sizeDelta + change;
            AnchoredPosition = anchored + change * _pivot;
        }
    }

    /// <summary>The rectangle in its own local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            if (DrivingCanvas() is { } canvas) return canvas.LocalRect;
            var size = ParentRect().Size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The nearest canvas on this object or above it, or null.</summary>
    public Canvas? Canvas => Canvas.Enclosing(SceneObject);

    /// <summary>
    /// Writes the four world corners into <paramref name="corners"/> (length 4 or more):
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Sync();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>The four world corners as a new array (bottom-left first, clockwise).</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>A world point in this rectangle's local units (relative to the pivot), x and y.</summary>
    public Vector2 WorldToLocalPoint(Vector3 world)
    {
        Sync();
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A local point (relative to the pivot) in world space.</summary>
    public Vector3 LocalToWorldPoint(Vector2 local)
    {
        Sync();
        return Transform.TransformPoint(new Vector3(local, 0f));
    }

    /// <summary>
    /// Where the view ray through a screen point meets this rectangle's plane, in world space.
    /// A null camera means the world's main camera. Fails when there is no camera, the screen
    /// has no size, or the plane is seen edge-on.
    /// </summary>
    public bool ScreenPointToWorldPoint(Vector2 screen, Camera? camera, out Vector3 world)
    {
        world = default;
        var cam = camera ?? SceneObject.World?.Camera;
        // A minimised window has no pixels to map from.
        if (cam is null || !(cam.PixelsPerUnit > 0f)) return false;
        Sync();
        var m = Transform.LocalToWorld;
        var normal = new Vector3(m.M31, m.M32, m.M33);
        var origin = Transform.Position;
        // The camera looks down -z, so every view ray is parallel to z.
        var onScreenPlane = cam.ScreenToWorld(screen);
        if (MathF.Abs(normal.Z) < 1e-6f) return false;
        var t = Vector3.Dot(origin - onScreenPlane, normal) / normal.Z;
        world = new Vector3(onScreenPlane.X, onScreenPlane.Y, onScreenPlane.Z + t);
        return true;
    }

    /// <summary>
    /// A screen point (pixels, origin bottom left) in this rectangle's local units, relative to
    /// its pivot, seen through <paramref name="camera"/> (null: the main camera; pointer events
    /// carry the camera of their press). Fails when the point cannot be projected onto the
    /// rectangle's plane, or the rectangle is squashed flat.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPoint(screen, camera, out var world)) return false;
        if (MathF.Abs(Transform.LocalToWorld.GetDeterminant()) < 1e-12f) return false;
        var p = Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && Rect.Contains(local);

    private Vector2 LocalXY
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    private Canvas? DrivingCanvas()
    {
        var canvas = SceneObject?.GetComponent<Canvas>();
        return canvas is not null && canvas.IsAlive ? canvas : null;
    }

    /// <summary>The parent's rectangle, in the parent's local units relative to its pivot.</summary>
    internal Rect ParentRect()
    {
        var parent = SceneObject?.Parent;
        if (parent is null) return default;
        var rect = parent.GetComponent<UiRect>();
        if (rect is not null) return rect.Rect;
        var canvas = parent.GetComponent<Canvas>();
        return canvas is not null ? canvas.LocalRect : default;
    }

    private Vector2 ReferencePoint()
    {
        var parent = ParentRect();
        return parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    // This rectangle's size or pivot changed: children read their anchors against it, so bring
    // the whole subtree along now rather than when each is next looked at.
    private void Relayout()
    {
        Sync();
        if (SceneObject is not null) SyncBelow(SceneObject);
    }

    private static void SyncBelow(SceneObject o)
    {
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GetComponent<UiRect>()?.Sync();
            SyncBelow(children[i]);
        }
    }

    /// <summary>Brings the remembered anchor reference point up to date (see the class notes).</summary>
    internal void Sync()
    {
        if (SceneObject is null || DrivingCanvas() is not null) return;
        var reference = ReferencePoint();
        var local = LocalXY;
        var parent = SceneObject.Parent;
        if (_synced && reference != _reference)
        {
            // A re-parent in a running world keeps the world position, even when the local
            // position happens to read the same; a tree still being built keeps its layout.
            var reparented = parent != _seenParent && _seenInWorld;
            if (local == _seenLocal && !reparented)
            {
                // Nothing else moved the transform: keep the anchored position.
                local += reference - _reference;
                Transform.LocalPosition = new Vector3(local, Transform.LocalPosition.Z);
            }
        }
        _synced = true;
        _reference = reference;
        _seenLocal = local;
        _seenParent = parent;
        _seenInWorld = SceneObject.World is not null;
        if (_pendingAnchored is { } pending)
        {
            _pendingAnchored = null;
            AnchoredPosition = pending;
        }
    }
}
