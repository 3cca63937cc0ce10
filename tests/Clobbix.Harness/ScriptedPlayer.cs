using Clobbix.Game;

namespace Clobbix.Harness;

/// <summary>
/// Commands a player might give, made from its seed and the frame alone: runs one way for a second or so,
/// turns, now and then stands, and strikes about every 0.7 s. The same seed gives the same commands on
/// every machine and thread, so two runs of it can be compared.
/// </summary>
public sealed class ScriptedPlayer(int seed)
{
    private byte _strikes;
    private uint _rng = (uint)seed * 2654435761u + 1;
    private byte _direction = (byte)(seed * 37);
    private bool _steering = true;

    /// <summary>Strikes given so far.</summary>
    public int Strikes { get; private set; }

    private uint Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return _rng;
    }

    public NetCommand CommandAt(uint frame)
    {
        if (frame % 60 == 0)
        {
            uint r = Next();
            _direction = (byte)(_direction + (r & 0x7F) - 64);
            _steering = (r >> 8) % 5 != 0;
        }
        if (frame % 42 == 21)
        {
            _strikes++;
            Strikes++;
        }
        return new NetCommand { frame = frame, steering = _steering, direction = _direction, strikes = _strikes };
    }
}
