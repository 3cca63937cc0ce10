using System.Numerics;
using Clobbix.Game;

namespace Clobbix.Harness;

/// <summary>
/// A player after coins: runs to the nearest coin it knows of, else to the nearest bot, striking when one is
/// within reach, so that bots burst and their coins get taken. Knows only positions, as a client does.
/// </summary>
public sealed class CoinSeeker
{
    public const float REACH = 1.6f;
    private byte _strikes;
    private int _sinceStrike = 999;

    /// <summary>Strikes given so far.</summary>
    public int Strikes { get; private set; }

    public NetCommand CommandAt(uint frame, Vector3 me, IReadOnlyList<Vector3> coins, IReadOnlyList<Vector3> bots)
    {
        _sinceStrike++;
        var target = Nearest(me, coins, out float coinDistance);
        bool toCoin = coinDistance < float.MaxValue;
        float botDistance = float.MaxValue;
        var bot = Nearest(me, bots, out botDistance);
        if (!toCoin) target = bot;
        // A bot within reach is struck (a strike every half second at most: the swing must finish).
        if (botDistance < REACH && _sinceStrike > 30)
        {
            _strikes++;
            Strikes++;
            _sinceStrike = 0;
        }
        var d = target - me;
        d.Y = 0;
        bool steering = (toCoin || botDistance < float.MaxValue) && d.LengthSquared() > 0.04f;
        byte dir = NetCharacter.QuantiseYaw(MathF.Atan2(d.X, d.Z));
        return new NetCommand { frame = frame, steering = steering, direction = dir, strikes = _strikes };
    }

    private static Vector3 Nearest(Vector3 me, IReadOnlyList<Vector3> points, out float distance)
    {
        distance = float.MaxValue;
        var best = me;
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - me;
            d.Y = 0;
            float l = d.Length();
            if (l < distance) { distance = l; best = points[i]; }
        }
        return best;
    }
}
