using System.Numerics;
using Spotless.Engine.Rendering;

namespace Spotless.Engine.UI;

/// <summary>
/// A camera-space canvas. It places its object so that canvas-local units are reference
/// pixels (1920 x 1080 by default) centred on the camera, and draws its subtree in hierarchy
/// order, later siblings on top; canvases draw by <see cref="SortOrder"/>.
/// <para>
/// Inactive objects are skipped with their subtrees. A canvas group multiplies its subtree's
/// alpha. A <see cref="Mask"/> draws its subtree into a mask and then its masked content where
/// the mask is set (see <see cref="Mask"/>); masked content is drawn nowhere else, and masks do
/// not nest. A canvas placed below another canvas is drawn by itself, not by its ancestor, and
/// does not move its object.
/// </para>
/// Scene files set, by these exact names, <c>SortOrder</c> and <c>ReferenceResolution</c>.
/// </summary>
public sealed class Canvas : Component, IDrawLayer
{
    private readonly List<Mask> _masks = new(4);
    private DrawList? _list;
    private Camera? _camera;

    /// <summary>Position among draw layers; higher draws on top. Default 0.</summary>
    public int SortOrder { get; set; }

    /// <summary>The canvas size the layout is made for, in reference pixels. Default 1920 x 1080.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>Screen pixels per reference pixel: the screen's height over the reference height.</summary>
    public float ScaleFactor
    {
        get
        {
            var world = SceneObject?.World;
            return world is null ? 1f : world.ScreenSize.Y / ReferenceResolution.Y;
        }
    }

    /// <summary>Reference pixels per world unit (108 for a 1080 high canvas and a 10 unit camera).</summary>
    public float UnitsPerWorldUnit
    {
        get
        {
            var world = SceneObject?.World;
            return world is null ? ReferenceResolution.Y / 10f : ReferenceResolution.Y / world.Camera.Height;
        }
    }

    /// <summary>The canvas's size in reference pixels: the reference height, and the screen's width at that scale.</summary>
    public Vector2 Size
    {
        get
        {
            var world = SceneObject?.World;
            if (world is null || world.ScreenSize.Y <= 0f) return ReferenceResolution;
            return new Vector2(world.ScreenSize.X / ScaleFactor, ReferenceResolution.Y);
        }
    }

    /// <summary>The whole canvas in its own local units, centred on its origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-size / 2f, size);
        }
    }

    /// <summary>The nearest live canvas on <paramref name="o"/> or above it, or null.</summary>
    public static Canvas? Enclosing(SceneObject? o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var canvas = p.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => Enclosing(SceneObject.Parent) is null;

    /// <inheritdoc/>
    protected internal override void OnCreate() => Place();

    /// <inheritdoc/>
    protected internal override void OnEnable() => Place();

    /// <summary>Follows the camera; drawing and hit testing place the canvas again first.</summary>
    protected internal override void OnFrame() => Place();

    /// <summary>Puts a root canvas on the camera: world = local / units per world unit + camera centre.</summary>
    public void Place()
    {
        var world = SceneObject.World;
        if (world is null || !IsRootCanvas) return;
        var centre = world.Camera.Centre;
        var position = new Vector3(centre, 0f);
        if (Transform.Position != position) Transform.Position = position;
        var scale = 1f / UnitsPerWorldUnit;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(
            parentScale.X == 0 ? scale : scale / parentScale.X,
            parentScale.Y == 0 ? scale : scale / parentScale.Y,
            parentScale.Z == 0 ? scale : scale / parentScale.Z);
        if (Transform.LocalScale != local) Transform.LocalScale = local;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }

    /// <inheritdoc/>
    public void Emit(DrawList list)
    {
        var world = SceneObject.World;
        if (world is null) return;
        Place();
        _list = list;
        _camera = world.Camera;
        _masks.Clear();
        world.FindComponents(_masks);
        try
        {
            Body(SceneObject, 1f, inContent: false);
        }
        finally
        {
            _list = null;
        }
    }

    private void Visit(SceneObject o, float alpha, bool inContent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (IsForeignCanvas(o) || IsMaskContent(o)) return;
        Body(o, alpha, inContent);
    }

    private void Body(SceneObject o, float alpha, bool inContent)
    {
        alpha *= GroupAlpha(o);
        var mask = LiveMask(o);
        if (mask is not null)
        {
            // A mask's own subtree is never shown; inside masked content it is skipped (no nesting).
            if (!inContent) EmitMask(mask, alpha);
            return;
        }
        EmitGraphics(o, alpha, stamp: false);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Visit(children[i], alpha, inContent);
    }

    private void EmitMask(Mask mask, float alpha)
    {
        var content = mask.MaskedContent;
        if (content is null || content.IsDestroyed || !content.ActiveInHierarchy || content.World is null) return;
        var list = _list!;
        list.Add(new DrawCommand { Kind = DrawKind.MaskBegin });
        Stamp(mask.SceneObject, alpha);
        list.Add(new DrawCommand { Kind = DrawKind.MaskContentBegin });
        Body(content, InheritedAlpha(content), inContent: true);
        list.Add(new DrawCommand { Kind = DrawKind.MaskEnd });
    }

    private void Stamp(SceneObject o, float alpha)
    {
        EmitGraphics(o, alpha, stamp: true);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || IsForeignCanvas(child) || IsMaskContent(child)) continue;
            Stamp(child, alpha * GroupAlpha(child));
        }
    }

    private void EmitGraphics(SceneObject o, float alpha, bool stamp)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsLive && g.IsAlive) g.Emit(_list!, _camera!, ScaleFactor, alpha, stamp);
    }

    /// <summary>
    /// The topmost raycast target under a screen point: the reverse of draw order, skipping
    /// subtrees whose canvas group lets hits pass, and mask stamps (which are never shown).
    /// </summary>
    internal Graphic? Raycast(Vector2 screen, Camera camera, List<Mask> masks)
    {
        if (SceneObject.World is null) return null;
        Place();
        _masks.Clear();
        _masks.AddRange(masks);
        return HitBody(SceneObject, screen, camera, inContent: false);
    }

    private Graphic? HitVisit(SceneObject o, Vector2 screen, Camera camera, bool inContent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (IsForeignCanvas(o) || IsMaskContent(o)) return null;
        return HitBody(o, screen, camera, inContent);
    }

    private Graphic? HitBody(SceneObject o, Vector2 screen, Camera camera, bool inContent)
    {
        if (!BlocksRaycasts(o)) return null;
        var mask = LiveMask(o);
        if (mask is not null)
        {
            if (inContent) return null;
            var content = mask.MaskedContent;
            if (content is null || content.IsDestroyed || !content.ActiveInHierarchy || !AncestorsBlock(content)) return null;
            return HitBody(content, screen, camera, inContent: true);
        }
        var children = o.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitVisit(children[i], screen, camera, inContent);
            if (hit is not null) return hit;
        }
        var components = o.Components;
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic g && g.RaycastTarget && g.IsLive && g.Hit(screen, camera)) return g;
        return null;
    }

    private bool IsForeignCanvas(SceneObject o)
    {
        if (o == SceneObject) return false;
        var canvas = o.GetComponent<Canvas>();
        return canvas is not null && canvas.IsLive;
    }

    private bool IsMaskContent(SceneObject o)
    {
        for (var i = 0; i < _masks.Count; i++)
            if (_masks[i].MaskedContent == o && _masks[i].IsAlive && _masks[i].IsLive) return true;
        return false;
    }

    private static Mask? LiveMask(SceneObject o)
    {
        var mask = o.GetComponent<Mask>();
        return mask is not null && mask.IsLive ? mask : null;
    }

    private static float GroupAlpha(SceneObject o)
    {
        var alpha = 1f;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsLive) alpha *= g.Alpha;
        return alpha;
    }

    private static bool BlocksRaycasts(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsLive && !g.BlocksRaycasts) return false;
        return true;
    }

    // Masked content may sit anywhere: it takes the alpha and hit blocking of its own ancestors.
    private static float InheritedAlpha(SceneObject o)
    {
        var alpha = 1f;
        for (var p = o.Parent; p is not null; p = p.Parent) alpha *= GroupAlpha(p);
        return alpha;
    }

    private static bool AncestorsBlock(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (!BlocksRaycasts(p)) return false;
        return true;
    }
}
