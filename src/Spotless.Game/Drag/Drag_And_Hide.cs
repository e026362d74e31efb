using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Particles;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Sound;

namespace Spotless.Game.Drag;

/// <summary>
/// The cover-to-reveal tool: dragged over a covered picture, it stamps hole copies into a brush
/// canvas and records the grid cells it has worked. Once the worked share reaches
/// <see cref="fill_Percent"/> the covering picture fades out over <see cref="transitionDuration"/>
/// and the named message of the tool's own name, with the tool as argument, goes to
/// <see cref="tool_Working_Objects"/>, once. Let go, the tool glides back to where it started.
/// </summary>
/// <remarks>
/// Feedback: the pick-up bubble and "Pickup" burst on every grab, the work sound named by
/// <see cref="sound_Name"/> while dragged, a work-particle burst at most once a second while holes
/// are stamped (a <see cref="SoundName.Shower"/> tool plays its own emitter instead), and a guide
/// arrow sweeping from the tool to the picture for as long as the component lives, hidden while
/// the tool is held and until the player has been idle for <see cref="guideIdleSeconds"/>.
/// The hole copies are never removed here: the level script clears the brush canvas.
/// </remarks>
public sealed class Drag_And_Hide : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IPreparesOnLoad
{
    /// <summary>Grid cell edge used when the hole template has no usable rectangle.</summary>
    public const float FallbackGridSize = 60f;

    /// <summary>The covering picture: its local rectangle is the work area and the grid's extent; its image fades out on completion.</summary>
    public UiRect? uncoloredImageRect;

    /// <summary>The brush canvas: hole copies become its children, and worked cells are taken in its local units.</summary>
    public UiRect? brushCanvasRect;

    /// <summary>One hole stamp; half the larger side of its rectangle is the grid cell size.</summary>
    public ObjectTemplate? holePrefab;

    /// <summary>The working object (the level script's) that receives the completion message.</summary>
    public SceneObject? tool_Working_Objects;

    /// <summary>Optional guide arrow, swept from the tool to the picture's centre again and again.</summary>
    public SceneObject? guideArrow;

    /// <summary>Seconds without a drag after which the guide arrow sweeps again.</summary>
    public float guideIdleSeconds = 2f;

    /// <summary>A new hole is stamped only when the pointer is farther than this from the last stamp (brush-canvas units).</summary>
    public float spacing = 30f;

    /// <summary>Seconds the covering picture takes to fade out.</summary>
    public float transitionDuration = 2f;

    /// <summary>Share of the picture's cells (0 to 1) at which the task is complete.</summary>
    public float fill_Percent = 0.75f;

    /// <summary>Stamp holes at the tool's first child (its tip, say) instead of under the pointer.</summary>
    public bool is_Hole_At_Specific_Pos;

    /// <summary>Seconds of the glide back to the start position.</summary>
    public float returnDuration = 0.5f;

    /// <summary>Blend factor of the return glide over its normalised time; ease-in-out by default.</summary>
    public Curve returnCurve = Curve.EaseInOut();

    /// <summary>Kind of tool: names the work sound and the work particles.</summary>
    public SoundName sound_Name = SoundName.Soap;

    private readonly DragSpine spine;
    private float gridSize;
    // Never reset, so the first stamp of a later drag must clear the spacing from the last one.
    private Vector2 lastPos = new(float.PositiveInfinity, float.PositiveInfinity);
    private readonly HashSet<GridCell> paintedGridPositions = new();
    private readonly HashSet<GridCell> allPossibleGridPositions = new();
    private bool taskCompleted;
    private bool soundStarted;
    private Vector3 startPos;
    private RoutineHandle particleRoutine;
    private bool held;
    private double idleSince = double.NegativeInfinity;

    /// <summary>Edge length of a grid cell, set when the scene starts.</summary>
    public float GridSize => gridSize;

    /// <summary>Cells of the covering picture, filled when the scene starts.</summary>
    public IReadOnlySet<GridCell> AllCells => allPossibleGridPositions;

    /// <summary>Cells worked so far; may include cells just outside the picture's own grid.</summary>
    public IReadOnlySet<GridCell> PaintedCells => paintedGridPositions;

    /// <summary>
    /// Worked share of the picture, clamped to 0..1. The completion test compares the raw share,
    /// which counts every painted cell and so can pass 1.
    /// </summary>
    public float Coverage => allPossibleGridPositions.Count == 0
        ? 0f
        : Math.Clamp(paintedGridPositions.Count / (float)allPossibleGridPositions.Count, 0f, 1f);

    /// <summary>True from the moment the coverage reached <see cref="fill_Percent"/>; the fade may still be running.</summary>
    public bool IsCompleted => taskCompleted;

    /// <summary>The world position every return glide goes back to.</summary>
    public Vector3 StartPosition => startPos;

    /// <summary>True while the tool glides back after a release.</summary>
    public bool IsReturning => spine.IsReturning;

    /// <summary>Makes the tool; its pick-up and return glide stop and restart the attention animation.</summary>
    public Drag_And_Hide()
    {
        spine = new DragSpine(this, DragRest.Attention);
        particleHold = new Routine<SoundName>(this, Particle_After_Delay, ParticleHoldStopped);
        fade = new Routine<CoverFade>(this, Fade);
    }

    // Routines that start while the tool is worked are objects made with it and restarted, not new iterators.
    private readonly Routine<SoundName> particleHold;
    private readonly Routine<CoverFade> fade;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        startPos = Transform.Position;
        PrepareOnLoad();
        if (guideArrow is not null)
        {
            // Drawn above everything of the level it points across, the picture and the tool.
            if (Canvas.Enclosing(guideArrow)?.SceneObject is { } canvas && guideArrow.Parent != canvas) guideArrow.SetParent(canvas);
            guideArrow.SetAsLastSibling();
            guideArrow.SetActive(true);
            StartRoutine(AnimateArrow());
        }
    }

    /// <summary>Works out the grid and makes one hole copy per cell (and the shower's particle room), so stamping during play builds nothing.</summary>
    public void PrepareOnLoad()
    {
        if (prepared) return;
        prepared = true;
        spine.PrepareOnLoad();
        gridSize = CellSizeOf(holePrefab);
        CalculateAllPossibleGridCells();
        if (holePrefab is not null) World.ReserveSpawns(holePrefab, allPossibleGridPositions.Count, brushCanvasRect?.SceneObject);
        paintedGridPositions.EnsureCapacity(allPossibleGridPositions.Count);
        // The shower's own emitter plays on the first stamp: its room is made now.
        if (sound_Name == SoundName.Shower) SceneObject.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.ReserveParticles();
    }

    private bool prepared;

    /// <inheritdoc/>
    public void OnDragBegin(PointerEventData eventData)
    {
        held = true;
        guideArrow?.SetActive(false);
        spine.PickUp();
        TryDrag(eventData);
        soundStarted = true;
        WorkSound.Start(World, sound_Name);
        Start_Particle();
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) => TryDrag(eventData);

    /// <inheritdoc/>
    public void OnDragEnd(PointerEventData eventData)
    {
        held = false;
        idleSince = Time.GameClock;
        soundStarted = false;
        WorkSound.Stop(World, sound_Name);
        Stop_Particle();
        spine.GlideTo(startPos, GlideSpace.Anchored, returnDuration, returnCurve);
    }

    // Half the larger side of the hole's rectangle; a hole without a rectangle, or with one of no
    // size (which would make the grid endless), gets the fallback.
    private static float CellSizeOf(ObjectTemplate? template)
    {
        var rect = template?.Build().GetComponent<UiRect>();
        if (rect is null) return FallbackGridSize;
        var r = rect.Rect;
        var size = (r.Width > r.Height ? r.Width : r.Height) / 2f;
        return size > 0f && float.IsFinite(size) ? size : FallbackGridSize;
    }

    private void CalculateAllPossibleGridCells()
    {
        if (uncoloredImageRect is null) return;
        var r = uncoloredImageRect.Rect;
        var w = r.Width;
        var h = r.Height;
        var g = gridSize;
        for (var x = -w / 2f; x < w / 2f; x += g)
        {
            for (var y = -h / 2f; y < h / 2f; y += g)
                allPossibleGridPositions.Add(new GridCell((int)MathF.Floor(x / g), (int)MathF.Floor(y / g)));
        }
    }

    private void TryDrag(PointerEventData eventData)
    {
        if (taskCompleted) return;
        var p = eventData.Position;
        var camera = eventData.PressCamera;
        if (UiPlacement.ScreenToParentLocal(SceneObject, p, camera, out var toolPoint))
            UiPlacement.PlacePivotAt(SceneObject, toolPoint);

        if (uncoloredImageRect is null || brushCanvasRect is null || holePrefab is null) return;
        if (!uncoloredImageRect.ScreenPointToLocalPoint(p, camera, out var a)) return;
        if (!uncoloredImageRect.Rect.Contains(a)) return;
        if (!brushCanvasRect.ScreenPointToLocalPoint(p, camera, out var b)) return;
        var cell = new GridCell((int)MathF.Floor(b.X / gridSize), (int)MathF.Floor(b.Y / gridSize));
        if (paintedGridPositions.Contains(cell)) return;
        if (!(Vector2.Distance(b, lastPos) > spacing)) return;

        var hole = World.Spawn(holePrefab, brushCanvasRect.SceneObject);
        var holeAt = b;
        if (is_Hole_At_Specific_Pos && SceneObject.ChildCount > 0)
            holeAt = brushCanvasRect.WorldToLocalPoint(SceneObject.GetChild(0).Transform.Position);
        UiPlacement.PlacePivotAt(hole, holeAt);

        Start_Particle();
        lastPos = b;
        paintedGridPositions.Add(cell);
        CheckTaskCompletion();
    }

    private void Start_Particle()
    {
        if (sound_Name == SoundName.Shower)
        {
            SceneObject.GetComponentInChildren<ParticleSystem>()?.Play();
            return;
        }
        if (!particleRoutine.IsSet) particleRoutine = particleHold.Start(sound_Name);
    }

    private void Stop_Particle()
    {
        if (sound_Name == SoundName.Shower)
        {
            SceneObject.GetComponentInChildren<ParticleSystem>()?.Stop();
            return;
        }
        StopRoutine(ref particleRoutine);
    }

    private void CheckTaskCompletion()
    {
        // Every painted cell counts, also one the picture's own enumeration did not produce.
        var coverage = paintedGridPositions.Count / (float)allPossibleGridPositions.Count;
        if (coverage < fill_Percent) return;
        taskCompleted = true;
        fade.Start();
        Stop_Sound();
    }

    // The work sound loops: a tool hidden or unloaded in the middle of a drag gets no drag end.
    // Its guide arrow no longer lives under its picture, so it goes with the tool.
    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Stop_Sound();
        guideArrow?.SetActive(false);
    }

    private void Stop_Sound()
    {
        if (!soundStarted) return;
        soundStarted = false;
        WorkSound.Stop(World, sound_Name);
    }

    private struct CoverFade
    {
        public Image? Image;
        public Color From;
        public float Elapsed;
    }

    /// <summary>
    /// The cover's fade: from 1 down to 0 alpha over <see cref="transitionDuration"/>, whatever the
    /// picture's own alpha was, then the worked object's name sent to <see cref="tool_Working_Objects"/>.
    /// </summary>
    private RoutineStep Fade(ref CoverFade f, int stage)
    {
        if (stage == 0)
        {
            f.Image = uncoloredImageRect?.GetComponent<Image>();
            f.From = f.Image?.Color ?? Color.White;
        }
        if (f.Elapsed < transitionDuration)
        {
            f.Elapsed += Time.DeltaTime;
            var t = Math.Clamp(f.Elapsed / transitionDuration, 0f, 1f);
            if (f.Image is not null) f.Image.Color = f.From.WithAlpha(1f - t);
            return RoutineStep.After(Wait.Frame, 1);
        }
        if (f.Image is not null) f.Image.Color = f.From.WithAlpha(0f);
        tool_Working_Objects?.SendMessage(SceneObject.Name, SceneObject);
        return RoutineStep.Done;
    }

    private IEnumerator<Wait> AnimateArrow()
    {
        var arrow = guideArrow!;
        // Both ends in the arrow's parent's units, fixed for the life of the routine.
        var start = UiPlacement.WorldToParentLocal(arrow, Transform.Position);
        var end = start;
        if (uncoloredImageRect is not null)
        {
            var centre = uncoloredImageRect.Rect.Center;
            end = UiPlacement.WorldToParentLocal(arrow, uncoloredImageRect.LocalToWorldPoint(centre));
        }
        while (true)
        {
            // Out of the way while the player works, back once they have been idle a while.
            if (held || Time.GameClock - idleSince < guideIdleSeconds)
            {
                arrow.SetActive(false);
                yield return Wait.Frame;
                continue;
            }
            arrow.SetActive(true);
            var elapsed = 0f;
            while (elapsed < 1f && !held)
            {
                elapsed += Time.DeltaTime;
                var t = Math.Clamp(elapsed / 1f, 0f, 1f);
                var s = t * t * (3f - 2f * t);
                UiPlacement.PlacePivotAt(arrow, start + (end - start) * s);
                yield return Wait.Frame;
            }
            if (!held) yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>
    /// The <c>Particle_After_Delay</c> routine: the work burst started, a hold of one second, then
    /// the routine over, also when it ends early with a hidden object, so a later stamp can start it again.
    /// </summary>
    private RoutineStep Particle_After_Delay(ref SoundName sound, int stage)
    {
        if (stage == 0)
        {
            ParticleManager.Of(World).Instance?.PlayParticle(WorkSound.StartName(sound), SceneObject, true, 2f, null);
            return RoutineStep.After(Wait.Seconds(1f), 1);
        }
        particleRoutine = RoutineHandle.None;
        return RoutineStep.Done;
    }

    private void ParticleHoldStopped(ref SoundName sound) => particleRoutine = RoutineHandle.None;
}
