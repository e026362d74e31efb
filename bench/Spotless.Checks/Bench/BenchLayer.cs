/*
 * Puts the benchmark load on screen through the engine's own path. OnFrame moves the load's shapes
 * to the current game clock and screen size, and Emit then turns them into draw commands in
 * viewport pixels. Emit adds the dirty picture, the items, the masked clean picture and last the
 * particles.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Rendering;

namespace Spotless.Checks.Bench;

/// <summary>The benchmark load as an engine layer: the frame goes through the world and the draw list.</summary>
internal sealed class BenchLayer : Component, IDrawLayer
{
    /// <summary>
    /// Must be set before the first frame, since OnFrame and Emit both use it unchecked.
    /// </summary>
    public BenchLoad Load { get; set; } = null!;

    public int SortOrder => 0;

    protected override void OnFrame() => Load.Update((float)Time.GameClock, World.ScreenSize);

    public void Emit(DrawList list)
    {
        var s = World.ScreenSize;
        list.Add(Quad(new Vector4(0, 0, s.X, s.Y), Load.Dirty, Color.White));
        foreach (var r in Load.ImageRects) list.Add(Quad(r, Load.Item, Color.White));
        // Stamps go between MaskBegin and MaskContentBegin, and the picture they reveal between
        // MaskContentBegin and MaskEnd, so this order must hold.
        list.Add(new DrawCommand { Kind = DrawKind.MaskBegin });
        foreach (var r in Load.StampRects)
        {
            var stamp = Quad(r, Load.Dot, Color.White);
            stamp.Kind = DrawKind.MaskStamp;
            list.Add(stamp);
        }
        list.Add(new DrawCommand { Kind = DrawKind.MaskContentBegin });
        list.Add(Quad(new Vector4(0, 0, s.X, s.Y), Load.Clean, Color.White));
        list.Add(new DrawCommand { Kind = DrawKind.MaskEnd });
        var tint = new Color(1f, 0.9f, 0.4f, 0.8f);
        for (var i = 0; i < BenchLoad.Particles; i++)
        {
            // Corner offsets are rotated before the centre is added, so each 10-pixel square turns
            // about its own centre.
            var rotation = Matrix3x2.CreateRotation(Load.ParticleAngles[i]);
            var c = Load.ParticleCentres[i];
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Tint = tint,
                BottomLeft = c + Vector2.Transform(new Vector2(-5, -5), rotation),
                TopLeft = c + Vector2.Transform(new Vector2(-5, 5), rotation),
                TopRight = c + Vector2.Transform(new Vector2(5, 5), rotation),
                BottomRight = c + Vector2.Transform(new Vector2(5, -5), rotation),
            });
        }
    }

    /// <summary>
    /// Reads r as left, bottom, right, top: (0, 0, 1280, 720) puts TopRight at (1280, 720).
    /// </summary>
    private static DrawCommand Quad(Vector4 r, Engine.Assets.Sprite sprite, Color tint) => new()
    {
        Kind = DrawKind.Quad,
        Sprite = sprite,
        Tint = tint,
        BottomLeft = new Vector2(r.X, r.Y),
        TopLeft = new Vector2(r.X, r.W),
        TopRight = new Vector2(r.Z, r.W),
        BottomRight = new Vector2(r.Z, r.Y),
    };
}
