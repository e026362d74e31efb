using System.Numerics;
using Spotless.Engine;

namespace Spotless.Game.Coins;

/// <summary>
/// The reward coin's flight: a short move away from the coin counter, a credit of one coin at
/// the turn, then an arc onto the counter, where the coin removes itself.
/// </summary>
public sealed class CoinMover : Component
{
    /// <summary>The name of the object to fly to (the coin counter's).</summary>
    public string Destination_Name = ObjectNames.Coin_Bar;

    /// <summary>Time of the arc, in seconds.</summary>
    public float moveDuration = 1f;

    /// <summary>Height of the arc above the straight line, in world units.</summary>
    public float curveHeight = 1f;

    /// <summary>Length of the backward move, in world units.</summary>
    public float backOffset = 1f;

    /// <summary>Time of the backward move, in seconds.</summary>
    public float backDuration = 0.3f;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var destination = World.Find(Destination_Name);
        if (destination is null)
        {
            Log.Warning("Coin_Bar not found!");
            return;
        }
        var start = Transform.Position;
        var end = destination.Transform.Position;
        var direction = end - start;
        direction = direction.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(direction);
        var backPos = start - direction * backOffset;
        StartRoutine(MoveBackThenToTarget(backPos, start, end));
    }

    private IEnumerator<Wait> MoveBackThenToTarget(Vector3 backPos, Vector3 start, Vector3 end)
    {
        var t = 0f;
        do
        {
            // A zero back duration ends the move at once (and never divides 0 by 0 at time scale 0).
            t = backDuration > 0f ? t + Time.DeltaTime / backDuration : 1f;
            Transform.Position = start + (backPos - start) * Math.Clamp(t, 0f, 1f);
            yield return Wait.Frame;
        }
        while (t < 1f);

        Zem_Game_Balance.Of(World).Instance?.Add_Coins(1);

        var elapsed = 0f;
        while (elapsed < moveDuration)
        {
            var u = Math.Clamp(elapsed / moveDuration, 0f, 1f);
            var p = backPos + (end - backPos) * u;
            p.Y += MathF.Sin(u * MathF.PI) * curveHeight;
            Transform.Position = p;
            elapsed += Time.DeltaTime;
            yield return Wait.Frame;
        }

        Transform.Position = end;
        World.Destroy(SceneObject);
    }
}
