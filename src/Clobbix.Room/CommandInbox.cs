using Clobbix.Game;

namespace Clobbix.Room;

/// <summary>
/// One player's commands as they come in, by frame: each packet repeats the last few, so a lost packet
/// loses nothing and a repeated one changes nothing. The arena takes one a frame, in order; when the next
/// is missing it plays the last one again (steering goes on, no new strike, since the counter is the
/// same), and when commands pile up (the client's clock runs ahead) it skips forward, the counter still
/// counting every strike in between. A game strikes at most once a frame and never runs 10 s ahead of what it
/// sent before: a command further ahead is refused, and a counter that grew more than its frames is reported.
/// </summary>
public sealed class CommandInbox
{
    private const int SIZE = 64;
    /// <summary>More than this waiting and the oldest are passed over.</summary>
    public const int MAX_WAITING = 6;
    /// <summary>Frames past the newest command before one is refused (10 s: a link silent that long has timed out).</summary>
    public const uint MAX_AHEAD = 600;

    private readonly NetCommand[] _ring = new NetCommand[SIZE];
    private uint _newest;
    private uint _next;
    private NetCommand _last;

    /// <summary>The frame of the last command played (0 before the first).</summary>
    public uint LastApplied { get; private set; }

    /// <summary>Takes a packet's commands; returns how many were refused as too far ahead.</summary>
    public int Receive(ReadOnlySpan<NetCommand> newestFirst)
    {
        int refused = 0;
        for (int i = newestFirst.Length - 1; i >= 0; i--)
        {
            var c = newestFirst[i];
            if (c.frame == 0 || c.frame <= LastApplied) continue;
            if (_newest != 0 && c.frame > _newest && c.frame - _newest > MAX_AHEAD) { refused++; continue; }
            // Past the ring's reach (the link was silent a while): start again from it.
            if (_newest != 0 && c.frame > _newest && c.frame - _newest > SIZE) { _newest = 0; _next = 0; }
            _ring[c.frame % SIZE] = c;
            if (c.frame > _newest) _newest = c.frame;
            if (_next == 0) _next = c.frame;
        }
        return refused;
    }

    private bool Has(uint frame) => frame != 0 && frame <= _newest && _ring[frame % SIZE].frame == frame;

    /// <summary>The command to play this frame.</summary>
    public NetCommand Next() => Next(out _);

    /// <summary>The command to play this frame; <paramref name="strikeJump"/> when its counter grew more than one a frame since the last.</summary>
    public NetCommand Next(out bool strikeJump)
    {
        strikeJump = false;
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
        var next = _ring[_next % SIZE];
        if (_last.frame != 0 && NetCommand.StrikesSince(_last.strikes, next.strikes) > next.frame - _last.frame) strikeJump = true;
        _last = next;
        LastApplied = _next;
        _next++;
        return _last;
    }

    /// <summary>The player's link went: it stands (no steering, the counter where it was) until it comes back or goes.</summary>
    public void Hold()
    {
        _last.steering = false;
        _newest = _next = 0;
    }

    /// <summary>The player is back on a new link whose frames count from the start again, its strike counter where the old one left it.</summary>
    public void Resume(byte strikes)
    {
        Array.Clear(_ring);
        _newest = _next = 0;
        LastApplied = 0;
        _last = new NetCommand { strikes = strikes };
    }
}
