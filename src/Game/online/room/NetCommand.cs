using System.Numerics;

namespace Clobbix.Game;

/// <summary>
/// A player's command of one frame as the network carries it: the frame it belongs to, steering or not, the
/// way (a byte of angle), and the low byte of the strike count, so a lost or repeated packet can neither lose
/// a strike nor strike twice (the counter wraps at 256; far fewer strikes fit between two packets).
/// </summary>
public record struct NetCommand
{
    public uint frame;
    public bool steering;
    public byte direction;
    public byte strikes;

    public readonly Vector3 Direction => NetCharacter.DirectionOf(direction);

    /// <summary>Strikes between an older counter and this one (the counter wraps at 256).</summary>
    public static int StrikesSince(byte older, byte newer) => (newer - older) & 0xFF;

    /// <summary>The arena's command of <paramref name="frame"/> for the wire.</summary>
    public static NetCommand From(uint frame, in PlayerCommand c) =>
        new() { frame = frame, steering = c.steering, direction = c.angle, strikes = (byte)c.strikes };
}

/// <summary>
/// The client's packet: the newest snapshot it holds (the server's baseline for the next delta) and its last
/// few frames' commands, newest first, so one lost packet loses nothing.
/// </summary>
public static class CommandCodec
{
    public const int MAX_COMMANDS = 8;
    public const int HEADER = 1 + 4 + 4 + 1;
    public const int MAX_SIZE = HEADER + MAX_COMMANDS * 3;
    private const byte STEER = 1;

    /// <summary>Writes the newest <paramref name="newestFirst"/> commands (frames counting down by one); returns the length, 0 when it does not fit or is out of shape.</summary>
    public static int Encode(uint ackSnapshot, ReadOnlySpan<NetCommand> newestFirst, Span<byte> buffer)
    {
        int n = Math.Min(newestFirst.Length, MAX_COMMANDS);
        if (n == 0) return 0;
        var w = new WireWriter(buffer);
        w.U8((byte)WireKind.COMMANDS);
        w.U32(ackSnapshot);
        w.U32(newestFirst[0].frame);
        w.U8((byte)n);
        for (int i = 0; i < n; i++)
        {
            var c = newestFirst[i];
            if (c.frame != newestFirst[0].frame - (uint)i) return 0;
            w.U8(c.steering ? STEER : (byte)0);
            w.U8(c.direction);
            w.U8(c.strikes);
        }
        return w.Overflowed ? 0 : w.Length;
    }

    /// <summary>Reads a command packet into <paramref name="into"/> (newest first); refuses a cut, long or odd one.</summary>
    public static WireResult Decode(ReadOnlySpan<byte> packet, out uint ackSnapshot, Span<NetCommand> into, out int count)
    {
        count = 0;
        var r = new WireReader(packet);
        ackSnapshot = 0;
        if (!r.U8(out var kind) || kind != (byte)WireKind.COMMANDS) return WireResult.MALFORMED;
        r.U32(out ackSnapshot);
        r.U32(out var newest);
        r.U8(out var n);
        if (r.Failed || n == 0 || n > MAX_COMMANDS || n > into.Length || newest < n) return WireResult.MALFORMED;
        for (int i = 0; i < n; i++)
        {
            r.U8(out var flags);
            r.U8(out var dir);
            r.U8(out var strikes);
            if (r.Failed || (flags & ~STEER) != 0) return WireResult.MALFORMED;
            into[i] = new NetCommand { frame = newest - (uint)i, steering = (flags & STEER) != 0, direction = dir, strikes = strikes };
        }
        if (!r.AtEnd) return WireResult.MALFORMED;
        count = n;
        return WireResult.OK;
    }
}
