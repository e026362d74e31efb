using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;
using Spotless.Game.Settings;
using Spotless.Game.Text;

namespace Spotless.Game.Drag;

/// <summary>
/// Help with the last spot of a cover-to-reveal piece (the <see cref="Drag_And_Hide"/> on the
/// same tool): from the first drag until the piece is done, a small ring at the picture's top
/// right corner shows the cells cleared against what finishes it (its <c>fill_Percent</c>);
/// and after <see cref="glintAfter"/> seconds of dragging the tool without clearing a new cell,
/// the cells still dirty glint for a moment (up to <see cref="MaxGlints"/> of them, spread over
/// the rest). It only looks: the completion rule is the tool's own.
/// </summary>
public sealed class Reveal_Help : Component
{
    /// <summary>Most cells that glint at once; with more still dirty, every n-th glints.</summary>
    public const int MaxGlints = 24;

    /// <summary>The ring's template (its "Fill" child's image sweeps, its "Text" child's label says the per cent).</summary>
    public ObjectTemplate? ring_Prefab;

    /// <summary>The glint's picture.</summary>
    public Sprite? glint_Sprite;

    /// <summary>Seconds of dragging without a new cell before the dirty cells glint.</summary>
    public float glintAfter = 3f;

    /// <summary>Seconds one glint lasts.</summary>
    public float glintSeconds = 1.2f;

    private static readonly Color GlintColour = new(1f, 0.96f, 0.78f, 1f);

    private Drag_And_Hide? _tool;
    private SceneObject? _canvas;
    private SceneObject? _ring;
    private Image? _fill;
    private Label? _text;
    private SceneObject? _glints;
    private readonly List<Image> _glintImages = new(MaxGlints);
    private int _painted;
    private float _stalled;
    private float _glintLeft;
    private bool _worked;
    private int _shownPercent = -1;

    /// <summary>Whether the ring shows.</summary>
    public bool RingShown => _ring is { ActiveSelf: true };

    /// <summary>The ring's sweep, 0 to 1.</summary>
    public float RingShare => _fill?.FillAmount ?? 0f;

    /// <summary>Dirty cells glinting now.</summary>
    public int Glinting { get; private set; }

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        _tool = GetComponent<Drag_And_Hide>();
        var picture = _tool?.uncoloredImageRect;
        if (picture is null || Canvas.Enclosing(picture.SceneObject) is not { } canvas) return;
        // The ring is made with the level; the glints the first time they are wanted, so a
        // level whose pieces all finish builds none of them.
        _canvas = canvas.SceneObject;
        if (ring_Prefab is not null)
        {
            _ring = World.Spawn(ring_Prefab, canvas.SceneObject);
            _ring.SetActive(false);
            _fill = _ring.FindChild("Fill")?.GetComponent<Image>();
            _text = _ring.FindChild("Text")?.GetComponent<Label>();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_tool is null) return;
        if (_tool.IsCompleted || !_tool.IsLive)
        {
            if (_ring is { ActiveSelf: true }) _ring.SetActive(false);
            if (Glinting > 0) EndGlint();
            return;
        }
        var dragged = World.Pointer.Dragged == SceneObject;
        var painted = _tool.PaintedCells.Count;
        if (dragged) _worked = true;
        if (painted != _painted)
        {
            _painted = painted;
            _stalled = 0f;
        }
        else if (dragged)
        {
            _stalled += Time.DeltaTime;
        }
        if (_worked) ShowRing();
        if (_stalled >= glintAfter && _painted > 0)
        {
            _stalled = 0f;
            StartGlint();
        }
        if (Glinting > 0) StepGlint();
    }

    private void ShowRing()
    {
        if (_ring is null || _tool?.uncoloredImageRect is not { } picture) return;
        if (!_ring.ActiveSelf) _ring.SetActive(true);
        Span<Vector3> corners = stackalloc Vector3[4];
        picture.GetWorldCorners(corners);
        var parent = _ring.Parent!.Transform;
        var corner = parent.InverseTransformPoint(corners[2]);
        if (_ring.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(corner.X - 30f, corner.Y - 30f);
        }
        var share = _tool.fill_Percent > 0f ? Math.Clamp(_tool.PaintedCells.Count / (_tool.AllCells.Count * _tool.fill_Percent), 0f, 1f) : 1f;
        if (_fill is not null) _fill.FillAmount = share;
        var percent = (int)(share * 100f);
        if (percent != _shownPercent && _text is not null)
        {
            _shownPercent = percent;
            _text.Text = Strings.Percent(World, percent);
        }
    }

    // The glints' layer goes just under the ring, so the ring stays readable over them.
    private void MakeGlints()
    {
        if (_canvas is null || _glints is not null) return;
        _glints = World.CreateObject(SceneObject.Name + "_Glints", _canvas);
        var layer = _glints.AddComponent<UiRect>();
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        layer.SizeDelta = Vector2.Zero;
        for (var i = 0; i < MaxGlints; i++)
        {
            var glint = World.CreateObject("Glint", _glints);
            glint.AddComponent<UiRect>();
            var image = glint.AddComponent<Image>();
            image.Sprite = glint_Sprite;
            image.RaycastTarget = false;
            glint.SetActive(false);
            _glintImages.Add(image);
        }
        if (_ring is not null) _glints.SiblingIndex = _ring.SiblingIndex;
    }

    private void StartGlint()
    {
        MakeGlints();
        if (_tool?.brushCanvasRect is not { } brush || _glints is null) return;
        var dirty = 0;
        foreach (var cell in _tool.AllCells)
            if (!_tool.PaintedCells.Contains(cell)) dirty++;
        if (dirty == 0) return;
        var every = (dirty + MaxGlints - 1) / MaxGlints;
        var g = _tool.GridSize;
        var size = g * 0.8f * Scale(brush);
        var n = 0;
        var seen = 0;
        foreach (var cell in _tool.AllCells)
        {
            if (_tool.PaintedCells.Contains(cell)) continue;
            if (seen++ % every != 0 || n >= _glintImages.Count) continue;
            var image = _glintImages[n++];
            var world = brush.LocalToWorldPoint(new Vector2((cell.X + 0.5f) * g, (cell.Y + 0.5f) * g));
            var local = _glints.Transform.InverseTransformPoint(world);
            var rect = image.UiRect!;
            rect.AnchoredPosition = new Vector2(local.X, local.Y);
            rect.SizeDelta = new Vector2(size, size);
            image.Color = GlintColour.WithAlpha(0f);
            image.SceneObject.SetActive(true);
        }
        Glinting = n;
        _glintLeft = glintSeconds;
        Log.Info($"{SceneObject.Name}: {dirty} cells still to clean glint");
    }

    // A glint fades in and out (and, unless motion is reduced, swells a little) over its time.
    private void StepGlint()
    {
        _glintLeft -= Time.DeltaTime;
        if (_glintLeft <= 0f)
        {
            EndGlint();
            return;
        }
        var t = 1f - _glintLeft / glintSeconds;
        var still = GameSettings.ReduceMotion(World);
        for (var i = 0; i < Glinting; i++)
        {
            // Four waves a little apart, so the glints twinkle rather than flash as one.
            var k = Math.Clamp(t * 1.3f - (i % 4) * 0.1f, 0f, 1f);
            var alpha = MathF.Sin(k * MathF.PI);
            var swell = still ? 1f : 0.7f + 0.5f * alpha;
            _glintImages[i].Alpha = alpha;
            _glintImages[i].Transform.LocalScale = new Vector3(swell, swell, 1f);
        }
    }

    private void EndGlint()
    {
        for (var i = 0; i < Glinting; i++) _glintImages[i].SceneObject.SetActive(false);
        Glinting = 0;
    }

    // The brush canvas's units in the glint layer's: its scale against the layer's.
    private float Scale(UiRect brush)
    {
        var layer = _glints!.Transform.LossyScale.X;
        return layer == 0f ? 1f : MathF.Abs(brush.Transform.LossyScale.X / layer);
    }
}
