using Clobbix.Game;

namespace Clobbix.Room;

/// <summary>
/// One player's commands as they come in, by frame: each packet repeats the last few, so a lost packet
/// loses nothing and a repeated one changes nothing. The arena takes one a frame, in order; when the next
/// is missing it plays the last one again (steering goes on, no new strike, since the counter is the
/// same), and when commands pile up (the client's clock runs ahead) it skips forward, the counter still
/// counting every strike in between.
/// </summary>
public sealed class CommandInbox
{
    private const int SIZE = 64;
    /// <summary>More than this waiting and the oldest are passed over.</summary>
    public const int MAX_WAITING = 6;

    private readonly NetCommand[] _ring = new NetCommand[SIZE];
    private uint _newest;
    private uint _next;
    private NetCommand _last;

    /// <summary>The frame of the last command played (0 before the first).</summary>
    public uint LastApplied { get; private set; }

    public void Receive(ReadOnlySpan<NetCommand> newestFirst)
    {
        for (int i = newestFirst.Length - 1; i >= 0; i--)
        {
            var c = newestFirst[i];
            if (c.frame == 0 || c.frame <= LastApplied) continue;
            // A frame far ahead of what we have is a client that jumped (or lies): start again from it.
            if (_newest != 0 && c.frame > _newest + SIZE) { _newest = 0; _next = 0; }
            _ring[c.frame % SIZE] = c;
            if (c.frame > _newest) _newest = c.frame;
            if (_next == 0) _next = c.frame;
        }
    }

    private bool Has(uint frame) => frame != 0 && frame <= _newest && _ring[frame % SIZE].frame == frame;

    /// <summary>The command to play this frame.</summary>
    public NetCommand Next()
    {
        if (_next == 0) return _last;
        if (_newest >= _next && _newest - _next >= MAX_WAITING) _next = _newest - 2;
        if (!Has(_next))
        {
            // Every copy of this one was lost: go on with the next that came.
            uint f = _next + 1;
            while (f <= _newest && !Has(f)) f++;
            if (f > _newest) return _last;
            _next = f;
        }
        _last = _ring[_next % SIZE];
        LastApplied = _next;
        _next++;
        return _last;
    }
}
