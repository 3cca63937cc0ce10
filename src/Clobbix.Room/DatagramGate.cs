using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Clobbix.Room;

/// <summary>
/// Sees every datagram that reaches the port before the transport reads it, and stops what no client of ours
/// sends: one whose first byte is no packet kind the transport speaks, and more datagrams
/// a second from one address and port than any client sends (a raw flood never gets as far as a connection
/// to be put out). The budget is kept in a fixed table by a hash of the sender, so a flood from forged
/// addresses cannot grow it; two senders sharing a slot share a budget far above what a game sends.
/// It adds no bytes and changes none, so a client needs no gate of its own.
/// </summary>
public sealed class DatagramGate : PacketLayerBase
{
    /// <summary>Kinds of packet the transport knows (its header's low five bits); a higher one is garbage.</summary>
    private const int TRANSPORT_KINDS = 19;
    private const int KIND_MASK = 0x1F;
    private const int SLOTS = 4096;

    private readonly DropCounters _counters;
    private readonly int _maxPerSecond;
    private readonly long[] _windowStart = new long[SLOTS];
    private readonly int[] _inWindow = new int[SLOTS];

    /// <param name="maxPerSecond">Datagrams a second one sender may send (a game sends about 40).</param>
    public DatagramGate(DropCounters counters, int maxPerSecond) : base(0)
    {
        _counters = counters;
        _maxPerSecond = maxPerSecond;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= 0) return; // the transport passes over these itself
        if ((data[0] & KIND_MASK) >= TRANSPORT_KINDS)
        {
            _counters.Count(Dropped.GARBAGE_DATAGRAM);
            length = 0;
            return;
        }
        // The transport has one receiving thread per socket; a rare lost count between two would do no harm.
        int slot = (endPoint.GetHashCode() & int.MaxValue) % SLOTS;
        long now = Stopwatch.GetTimestamp();
        if (now - _windowStart[slot] > Stopwatch.Frequency)
        {
            _windowStart[slot] = now;
            _inWindow[slot] = 0;
        }
        if (++_inWindow[slot] > _maxPerSecond)
        {
            _counters.Count(Dropped.DATAGRAM_FLOOD);
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
