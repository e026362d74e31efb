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

    // Coins are made ahead and their flight starts during play: the routine is made with the coin.
    private readonly Routine<FlightPath> flight;

    /// <summary>Makes the mover with its flight routine.</summary>
    public CoinMover() => flight = new Routine<FlightPath>(this, MoveBackThenToTarget);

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
        flight.Start(new FlightPath(backPos, start, end));
    }

    private record struct FlightPath(Vector3 Back, Vector3 Start, Vector3 End)
    {
        // Share of the back move done, and time into the arc.
        public float T;
        public float Elapsed;
    }

    private const int MovingBack = 0, Arcing = 1;

    /// <summary>
    /// The <c>MoveBackThenToTarget</c> routine: the back move at one step a frame until its share
    /// reaches 1 (at least one frame), the credit, the arc until its time is up, then the coin on
    /// the counter and destroyed.
    /// </summary>
    private RoutineStep MoveBackThenToTarget(ref FlightPath f, int stage)
    {
        if (stage == MovingBack)
        {
            if (f.T < 1f)
            {
                // A zero back duration ends the move at once (and never divides 0 by 0 at time scale 0).
                f.T = backDuration > 0f ? f.T + Time.DeltaTime / backDuration : 1f;
                Transform.Position = f.Start + (f.Back - f.Start) * Math.Clamp(f.T, 0f, 1f);
                return RoutineStep.After(Wait.Frame, MovingBack);
            }
            Zem_Game_Balance.Of(World).Instance?.Add_Coins(1);
        }
        if (f.Elapsed < moveDuration)
        {
            var u = Math.Clamp(f.Elapsed / moveDuration, 0f, 1f);
            var p = f.Back + (f.End - f.Back) * u;
            p.Y += MathF.Sin(u * MathF.PI) * curveHeight;
            Transform.Position = p;
            f.Elapsed += Time.DeltaTime;
            return RoutineStep.After(Wait.Frame, Arcing);
        }
        Transform.Position = f.End;
        World.Destroy(SceneObject);
        return RoutineStep.Done;
    }
}
