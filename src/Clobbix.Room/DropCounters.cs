using System.Text;

namespace Clobbix.Room;

/// <summary>Why the server turned something away. Every refused connection, dropped packet and client put out is one of these.</summary>
public enum Dropped
{
    // Datagrams, before the transport reads them. (An empty one, or one longer than the transport reads,
    // never gets this far: the transport passes over it uncounted.)
    GARBAGE_DATAGRAM,
    DATAGRAM_FLOOD,
    // Connections.
    WRONG_KEY,
    ADDRESS_FULL,
    SERVER_FULL,
    JOIN_TIMEOUT,
    // Packets of a connected client.
    BAD_PACKET,
    BEFORE_JOIN,
    AFTER_LEAVE,
    SECOND_JOIN,
    BAD_ACK,
    FAR_FRAME,
    STRIKE_JUMP,
    JOIN_REFUSED,
    FLOOD,
    BACKLOG,
}

/// <summary>
/// How many of each <see cref="Dropped"/> reason the server has seen, counted from any thread. The status line
/// shows the ones that happened, so an operator reads what the server has been sent besides honest play.
/// </summary>
public sealed class DropCounters
{
    private static readonly Dropped[] Reasons = Enum.GetValues<Dropped>();
    private readonly long[] _counts = new long[Reasons.Length];

    public void Count(Dropped reason) => Interlocked.Increment(ref _counts[(int)reason]);

    public long this[Dropped reason] => Interlocked.Read(ref _counts[(int)reason]);

    public long Total
    {
        get
        {
            long n = 0;
            foreach (var r in Reasons) n += this[r];
            return n;
        }
    }

    /// <summary>"3 BAD_PACKET, 1 FLOOD" (the reasons seen), or "nothing dropped".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var r in Reasons)
        {
            long n = this[r];
            if (n == 0) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(n).Append(' ').Append(r);
        }
        return sb.Length == 0 ? "nothing dropped" : sb.ToString();
    }
}
