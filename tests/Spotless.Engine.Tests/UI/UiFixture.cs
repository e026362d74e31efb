using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

/// <summary>A world with one canvas on a 1280 x 720 screen (scale factor 2/3) and a finger to drive it.</summary>
internal sealed class UiFixture
{
    public UiFixture(float width = 1280, float height = 720)
    {
        World = new World();
        World.ScreenSize = new Vector2(width, height);
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public World World { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>A rectangle with point anchors at the parent's centre.</summary>
    public SceneObject Rect(string name, Vector2 position, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var o = World.CreateObject(name, parent ?? CanvasObject);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Screen pixels of a canvas point (reference pixels from the canvas centre).</summary>
    public Vector2 Screen(float x, float y) => World.ScreenSize / 2f + new Vector2(x, y) * Canvas.ScaleFactor;

    public void Idle() => World.Step(new InputSnapshot(Vector2.Zero, false, false, false), 1f / 60f);
    public void Press(Vector2 p) => World.Step(new InputSnapshot(p, true, true, false), 1f / 60f);
    public void MoveTo(Vector2 p) => World.Step(new InputSnapshot(p, true, false, false), 1f / 60f);
    public void Release(Vector2 p) => World.Step(new InputSnapshot(p, false, false, true), 1f / 60f);

    /// <summary>Press at <paramref name="from"/>, move there in <paramref name="steps"/> frames, release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }
}
