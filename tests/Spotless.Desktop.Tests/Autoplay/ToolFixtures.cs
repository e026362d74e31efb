using System.Numerics;
using Spotless.Autoplay;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>
/// A level scene built in code: one canvas on a 1280 x 720 screen, a picture, and one tool
/// worked by a small stand-in drag, so the player's strokes are judged by what the pointer
/// events really did.
/// </summary>
internal sealed class ToolLevel
{
    public const string SceneName = "Mode_0_0";

    public ToolLevel(Action<ToolLevel> build)
    {
        World = new World();
        World.ScreenSize = new Vector2(1280, 720);
        World.Log.AddListener((level, text) => Lines.Add((level, text)));
        World.Scenes.Register(SceneName, w =>
        {
            CanvasObject = new SceneObject("Canvas");
            CanvasObject.AddComponent<Canvas>();
            build(this);
            return CanvasObject;
        });
        World.Scenes.Load(SceneName);
        World.Step(InputSnapshot.Idle, 1f / 60f);
    }

    public World World { get; }
    public SceneObject CanvasObject { get; private set; } = null!;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public SceneObject Rect(string name, Vector2 position, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? CanvasObject, keepWorldPosition: false);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Runs the player for up to <paramref name="seconds"/> of game time, or until <paramref name="until"/> holds.</summary>
    public int Play(AutoPlayer player, float seconds, Func<bool>? until = null)
    {
        var frames = 0;
        for (; frames < seconds * 60 && until?.Invoke() != true; frames++)
        {
            var input = player.NextInput();
            World.Step(in input, 1f / 60f);
        }
        return frames;
    }
}

/// <summary>
/// A scrubbing tool: follows the pointer and marks the cells of <see cref="Picture"/> that the
/// pointer passes over, at most <see cref="CellsPerDrag"/> new ones per drag; done at <see cref="Share"/>.
/// Let go, it jumps back to where it started.
/// </summary>
internal sealed class Scrubber : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public UiRect Picture = null!;
    public float Cell = 40f;
    public float Share = 0.75f;
    public int CellsPerDrag = int.MaxValue;
    public readonly HashSet<(int, int)> Cells = new();
    public int Drags;
    private int _thisDrag;
    private Vector2 _start;

    public int CellCount => (int)(MathF.Ceiling(Picture.Rect.Width / Cell) * MathF.Ceiling(Picture.Rect.Height / Cell));
    public bool Done => Cells.Count >= Share * CellCount;

    protected override void OnSceneStart() => _start = GetComponent<UiRect>()!.AnchoredPosition;

    public void OnDragBegin(PointerEventData data)
    {
        Drags++;
        _thisDrag = 0;
    }

    public void OnDrag(PointerEventData data)
    {
        var p = World.Camera.ScreenToWorld(data.Position);
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        if (Done || _thisDrag >= CellsPerDrag) return;
        if (!Picture.ScreenPointToLocalPoint(data.Position, data.PressCamera, out var a) || !Picture.Rect.Contains(a)) return;
        var r = Picture.Rect;
        if (Cells.Add(((int)((a.X - r.XMin) / Cell), (int)((a.Y - r.YMin) / Cell)))) _thisDrag++;
    }

    public void OnDragEnd(PointerEventData data) => GetComponent<UiRect>()!.AnchoredPosition = _start;
}

/// <summary>
/// A zone tool: its object follows the pointer's world position; each move while its
/// <see cref="Handle"/> overlaps <see cref="Target"/> is a moment of work, and after
/// <see cref="Needed"/> of them it removes itself, as a level script removes a finished drag.
/// </summary>
internal sealed class Holder : Component, IDragHandler
{
    public UiRect Handle = null!;
    public UiRect Target = null!;
    public int Needed = 30;
    public int Work;

    public void OnDrag(PointerEventData data)
    {
        var p = World.Camera.ScreenToWorld(data.Position);
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        if (!Overlaps(Handle, Target)) return;
        if (++Work >= Needed) DestroySelf();
    }

    private static bool Overlaps(UiRect a, UiRect b)
    {
        var ca = a.GetWorldCorners();
        var cb = b.GetWorldCorners();
        return cb[0].X < ca[2].X && cb[2].X > ca[0].X && cb[2].Y > ca[0].Y && cb[0].Y < ca[2].Y;
    }
}

/// <summary>Tells the player about the two stand-in tools.</summary>
internal sealed class FixtureTools : IToolReader
{
    public static readonly IToolReader[] Readers = [new FixtureTools()];

    public bool TryRead(Component c, out ToolTask task)
    {
        task = c switch
        {
            Scrubber s => new ToolTask(s.SceneObject, s, s.Picture, Stroke: s.Cell),
            Holder h => new ToolTask(h.SceneObject, h, h.Target, h.Handle),
            _ => default,
        };
        return task.Tool is not null;
    }

    public bool IsDone(in ToolTask task) => task.Drag is Scrubber { Done: true };

    public string Plan(in ToolTask task, ToolPlan plan) =>
        task.Drag is Scrubber ? CoverToolReader.Sweep(task, plan) : ZoneToolReader.Rub(task, plan);
}
