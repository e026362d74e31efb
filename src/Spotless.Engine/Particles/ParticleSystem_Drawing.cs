/*
 * Turns the live particles, the first _count slots of _particles, into screen-space quads. Advance
 * ages, moves and compacts those slots; Emit only reads them, so the quads show the state the last
 * Advance left.
 */
using System.Numerics;
using Spotless.Engine.Rendering;

namespace Spotless.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>Appends one quad per live particle, oldest first, in screen pixels.</summary>
    public void Emit(DrawList list)
    {
        if (_count == 0) return;
        var camera = World.Camera;
        var pixelsPerUnit = camera.PixelsPerUnit;
        var sprite = Sprite ?? World.Assets.SoftDot;
        var aspect = sprite.Height > 0 ? (float)sprite.Width / sprite.Height : 1f;
        var curve = SizeOverLifetime;
        var command = new DrawCommand { Kind = DrawKind.Quad, Sprite = sprite, Fill = FillMethod.None, FillAmount = 1f };

        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            // Spawn keeps Lifetime at 0.001 or more, so this cannot divide by zero.
            var life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
            var factor = curve is not null
                ? curve.Evaluate(life)
                : SizeStartMultiplier + (SizeEndMultiplier - SizeStartMultiplier) * life;
            // StartSize is the full height in world units: size 2, factor 0.5 and 100 pixels per
            // unit give a half height of 50.
            var halfHeight = p.StartSize * factor * pixelsPerUnit * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Rotation * DegreesToRadians);
            // The quad's half axes, turned by the particle's rotation (counter-clockwise, y up).
            var across = new Vector2(cos, sin) * (halfHeight * aspect);
            // This is the across direction turned a quarter turn: at 90 degrees across points
            // along (0, 1) and up along (-1, 0).
            var up = new Vector2(-sin, cos) * halfHeight;
            var centre = camera.WorldToScreen(new Vector3(p.Position, 0f));

            command.BottomLeft = centre - across - up;
            command.TopLeft = centre - across + up;
            command.TopRight = centre + across + up;
            command.BottomRight = centre + across - up;
            command.Tint = Color.Lerp(StartColor, EndColor, life);
            list.Add(command);
        }
    }
}
