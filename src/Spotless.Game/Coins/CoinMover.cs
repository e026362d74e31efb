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
    private readonly Flight flight;

    /// <summary>Makes the mover with its flight routine.</summary>
    public CoinMover() => flight = new Flight(this);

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
        StartRoutine(flight.Restart(backPos, start, end));
    }

    /// <summary>
    /// The <c>MoveBackThenToTarget</c> routine: the back move at one step a frame until its share
    /// reaches 1 (at least one frame), the credit, the arc until its time is up, then the coin on
    /// the counter and destroyed.
    /// </summary>
    private sealed class Flight(CoinMover owner) : IEnumerator<Wait>
    {
        private Vector3 _back, _start, _end;
        private float _t, _elapsed;
        private int _state; // 0 ready, 1 moving back, 2 arcing, 3 over

        public Wait Current => Wait.Frame;

        object System.Collections.IEnumerator.Current => Current;

        public Flight Restart(Vector3 back, Vector3 start, Vector3 end)
        {
            (_back, _start, _end) = (back, start, end);
            _t = 0f;
            _elapsed = 0f;
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_state == 0) _state = 1;
            else if (_state == 1 && _t >= 1f)
            {
                _state = 2;
                Zem_Game_Balance.Of(owner.World).Instance?.Add_Coins(1);
            }
            switch (_state)
            {
                case 1:
                    // A zero back duration ends the move at once (and never divides 0 by 0 at time scale 0).
                    _t = owner.backDuration > 0f ? _t + owner.Time.DeltaTime / owner.backDuration : 1f;
                    owner.Transform.Position = _start + (_back - _start) * Math.Clamp(_t, 0f, 1f);
                    return true;
                case 2 when _elapsed < owner.moveDuration:
                    var u = Math.Clamp(_elapsed / owner.moveDuration, 0f, 1f);
                    var p = _back + (_end - _back) * u;
                    p.Y += MathF.Sin(u * MathF.PI) * owner.curveHeight;
                    owner.Transform.Position = p;
                    _elapsed += owner.Time.DeltaTime;
                    return true;
                case 2:
                    _state = 3;
                    owner.Transform.Position = _end;
                    owner.World.Destroy(owner.SceneObject);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;

        public void Dispose() => _state = 3;
    }
}
