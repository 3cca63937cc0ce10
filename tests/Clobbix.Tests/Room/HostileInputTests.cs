using System.Net;
using System.Net.Sockets;
using System.Text;
using Clobbix.Room;
using LiteNetLib;
using Xunit.Abstractions;

namespace Clobbix.Tests.Room;

/// <summary>
/// The room server under hostile input: raw datagrams that are not the transport's, clients that connect and
/// send what no game sends. Each is dropped and counted under its reason (or the sender is put out with a
/// reason it can read), and an honest player in the same room keeps getting its snapshots throughout, with
/// every strike of its own counted once.
/// </summary>
public sealed class HostileInputTests(ITestOutputHelper output)
{
    private static readonly string TestLevel = Arena.ArenaFixture.Rect(14, 16, bots: 6);
    // Long enough to build that a client can leave while its room is still opening.
    private static readonly string BigLevel = Arena.ArenaFixture.Rect(44, 44, bots: 63);

    /// <summary>
    /// What one case sends, the reason the server must count it under (null: the transport drops it before
    /// the server sees it), and what a client put out reads (null: it stays).
    /// </summary>
    public sealed record Case(string What, Dropped? Reason, int AtLeast, string? PutOutSaying, Func<Senders, HostilePeer?> Send);

    /// <summary>Ways to reach the server: a raw socket, and connected clients each from an address of its own.</summary>
    public sealed class Senders(IPEndPoint server, RoomServer room) : IDisposable
    {
        private readonly Socket _raw = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly List<HostilePeer> _peers = new();
        private int _nextAddress = 2;

        public IPEndPoint Server => server;
        public RoomServer Room => room;

        public void Raw(byte[] datagram, int times = 1)
        {
            for (int i = 0; i < times; i++) _raw.SendTo(datagram, server);
        }

        public HostilePeer Connect(string key = RoomMessages.CONNECT_KEY, IPAddress? from = null, bool wait = true, bool acknowledges = true)
        {
            var p = new HostilePeer(server, key, from ?? new IPAddress([127, 0, 0, (byte)_nextAddress++]), acknowledges);
            _peers.Add(p);
            if (wait) Assert.True(Eventually.Until(() => p.Connected || p.Closed, 10, () => { p.Poll(); Thread.Sleep(5); }), "no connection");
            return p;
        }

        /// <summary>A client in <paramref name="room"/>, its match start received.</summary>
        public HostilePeer Joined(string room = "arena", bool acknowledges = true)
        {
            var p = Connect(acknowledges: acknowledges);
            p.Send(RoomMessages.Write(new RoomMessages.Join(room, 1, 0, 0, 0)), DeliveryMethod.ReliableOrdered);
            Assert.True(Eventually.Until(() => p.Received > 0 || p.Closed, 10, () => { p.Poll(); Thread.Sleep(5); }), "no match start");
            return p;
        }

        public void PollAll()
        {
            foreach (var p in _peers) p.Poll();
        }

        public void Dispose()
        {
            _raw.Dispose();
            foreach (var p in _peers) p.Dispose();
        }
    }

    private static byte[] JoinBytes(Action<WireWriterBox> write)
    {
        var box = new WireWriterBox();
        write(box);
        return box.Bytes.ToArray();
    }

    /// <summary>Bytes written by hand, for packets no writer of ours would make.</summary>
    public sealed class WireWriterBox
    {
        public readonly List<byte> Bytes = new();
        public WireWriterBox U8(int v) { Bytes.Add((byte)v); return this; }
        public WireWriterBox U16(int v) { Bytes.Add((byte)v); Bytes.Add((byte)(v >> 8)); return this; }
        public WireWriterBox U32(uint v) { for (int i = 0; i < 4; i++) Bytes.Add((byte)(v >> (8 * i))); return this; }
        public WireWriterBox Raw(byte[] b) { Bytes.AddRange(b); return this; }
    }

    // A join's tail when it asks for a new seat: no token (16 bytes) and no result seen (2).
    private static readonly byte[] NewSeat = new byte[18];

    private static byte[] JoinNamed(byte[] nameBytes, int level = 1) =>
        JoinBytes(w => w.U8((int)WireKind.JOIN).U16(nameBytes.Length).Raw(nameBytes).U16(level).U8(0).U8(0).U8(0).Raw(NewSeat));

    private static byte[] Commands(uint ack, uint newest, int count = 4, byte strikes = 0, byte flags = 1)
    {
        var w = new WireWriterBox().U8((int)WireKind.COMMANDS).U32(ack).U32(newest).U8(count);
        for (int i = 0; i < count; i++) w.U8(flags).U8(64).U8(strikes);
        return w.Bytes.ToArray();
    }

    private static HostilePeer Sent(HostilePeer p, params byte[][] packets)
    {
        foreach (var b in packets) p.Send(b);
        return p;
    }

    private static readonly Case[] Cases =
    [
        new("an empty datagram", null, 0, null, s => { s.Raw([], 3); return null; }),
        new("a datagram of 60,000 bytes", null, 0, null, s => { s.Raw(new byte[60_000], 3); return null; }),
        new("raw garbage, not the transport's framing", Dropped.GARBAGE_DATAGRAM, 20, null, s =>
        {
            var rng = new Random(5);
            for (int i = 0; i < 20; i++)
            {
                var b = new byte[rng.Next(1, 600)];
                rng.NextBytes(b);
                b[0] = (byte)(0x1F | (b[0] & 0xE0)); // a kind the transport does not have
                s.Raw(b);
            }
            return null;
        }),
        new("a raw flood of 5,000 datagrams from one port", Dropped.DATAGRAM_FLOOD, 1000, null, s => { s.Raw([0x04, 1, 2, 3], 5000); return null; }),
        new("another protocol's key", Dropped.WRONG_KEY, 1, "another version", s => s.Connect("someone-else/9")),
        new("commands before any join", Dropped.BEFORE_JOIN, 3, null, s => Sent(s.Connect(), Commands(0, 10), Commands(0, 12), Commands(0, 14))),
        new("an unknown packet kind", Dropped.BAD_PACKET, 2, null, s => Sent(s.Connect(), [0xEE, 1, 2], [(byte)WireKind.SNAPSHOT, 0, 0, 0, 0])),
        new("commands cut short, with stray bytes, or odd flags", Dropped.BAD_PACKET, 3, null, s =>
            Sent(s.Connect(), Commands(0, 10)[..7], [.. Commands(0, 10), 0], Commands(0, 10, flags: 0x80))),
        new("frames that would wrap below zero", Dropped.BAD_PACKET, 1, null, s => Sent(s.Connect(), Commands(0, 2, count: 4))),
        new("a full datagram of commands", Dropped.BAD_PACKET, 1, null, s => Sent(s.Connect(), [(byte)WireKind.COMMANDS, .. new byte[1000]])),
        new("an empty room name", Dropped.JOIN_REFUSED, 1, "room name", s => Sent(s.Connect(), JoinNamed([]))),
        // Sent whole, it takes more pieces than the server gathers: the transport drops it, and no join came.
        new("a room name of 10,000 letters", Dropped.JOIN_TIMEOUT, 1, "no room was named", s =>
        {
            var p = s.Connect();
            p.Send(RoomMessages.Write(new RoomMessages.Join(new string('a', 10_000), 1, 0, 0, 0)), DeliveryMethod.ReliableOrdered);
            return p;
        }),
        new("a name said to be 10,000 bytes long in one datagram", Dropped.JOIN_REFUSED, 1, "join refused",
            s => Sent(s.Connect(), JoinBytes(w => w.U8((int)WireKind.JOIN).U16(10_000).Raw(new byte[900]).U16(1).U8(0).U8(0).U8(0)))),
        new("control characters in the name", Dropped.JOIN_REFUSED, 1, "room name", s => Sent(s.Connect(), JoinNamed("ab\n\u0001c"u8.ToArray()))),
        new("a name that is not UTF-8", Dropped.JOIN_REFUSED, 1, "join refused", s => Sent(s.Connect(), JoinNamed([0x61, 0xC3, 0x28, 0xFF]))),
        new("a path for a name", Dropped.JOIN_REFUSED, 1, "room name", s => Sent(s.Connect(), JoinNamed("../../etc/passwd"u8.ToArray()))),
        new("a name in other letters", Dropped.JOIN_REFUSED, 1, "room name", s => Sent(s.Connect(), JoinNamed(Encoding.UTF8.GetBytes("ＡＲＥＮＡ")))),
        new("a level the server does not have", Dropped.JOIN_REFUSED, 1, "no level 9999", s => Sent(s.Connect(), JoinNamed("newroom"u8.ToArray(), 9999))),
        new("a skin or weapon that does not exist", Dropped.JOIN_REFUSED, 1, "no such skin",
            s => Sent(s.Connect(), JoinBytes(w => w.U8((int)WireKind.JOIN).U16(5).Raw("arena"u8.ToArray()).U16(1).U8(200).U8(0).U8(0).Raw(NewSeat)))),
        new("a second join from a player seated", Dropped.SECOND_JOIN, 1, null, s => Sent(s.Joined(), RoomMessages.Write(new RoomMessages.Join("other", 1, 0, 0, 0)))),
        new("an acknowledgement of a snapshot never sent", Dropped.BAD_ACK, 2, null, s => Sent(s.Joined(), Commands(0xFFFF_FFF0, 10), Commands(1, 12))),
        new("a command 100,000 frames ahead", Dropped.FAR_FRAME, 1, null, s =>
        {
            var p = s.Joined();
            p.Send(Commands(0, 10));
            Thread.Sleep(100);
            p.Send(Commands(0, 100_010, count: 1));
            return p;
        }),
        new("a strike counter that jumps by 200", Dropped.STRIKE_JUMP, 1, null, s =>
        {
            var p = s.Joined();
            p.Send(Commands(0, 10, strikes: 0));
            Thread.Sleep(100);
            p.Send(Commands(0, 12, count: 1, strikes: 200));
            return p;
        }),
        new("a connection that never names a room", Dropped.JOIN_TIMEOUT, 1, "no room was named", s => s.Connect()),
        // Twice a game's rate, and few enough that even all of them landing in one second stays under the limit.
        new("commands at 60 a second, under the limit", null, 0, null, s =>
        {
            var p = s.Joined();
            for (int i = 0; i < 120; i++)
            {
                p.Send(Commands(0, (uint)(20 + i)));
                p.Poll();
                Thread.Sleep(16);
            }
            return p;
        }),
        new("a join and gone before the room is open", null, 0, null, s =>
        {
            int rooms = s.Room.RoomCount;
            var p = s.Connect();
            p.Send(RoomMessages.Write(new RoomMessages.Join("ghost", 2, 0, 0, 0)), DeliveryMethod.ReliableOrdered);
            Thread.Sleep(20);
            p.Poll();
            p.Dispose();
            // The room opened for no one closes again rather than stepping on for ever.
            Assert.True(Eventually.Until(() => s.Room.FindRoom("ghost") == null && s.Room.RoomCount == rooms, 10), $"{s.Room.RoomCount} rooms open");
            return null;
        }),
        new("a flood of commands", Dropped.FLOOD, 1, "too many packets", s =>
        {
            var p = s.Joined();
            for (int i = 0; i < 400; i++) p.Send(Commands(0, (uint)(20 + i)));
            return p;
        }),
        new("a client that never acknowledges what it is sent", Dropped.BACKLOG, 1, "not keeping up", s =>
        {
            // Its match start, and the room's scoreboard each second, pile up unacknowledged.
            return s.Joined(acknowledges: false);
        }),
        new("more connections from one address than allowed", Dropped.ADDRESS_FULL, 1, "from this address", s =>
        {
            var from = IPAddress.Parse("127.0.0.250");
            for (int i = 0; i < 3; i++) s.Connect(from: from);
            return s.Connect(from: from);
        }),
        new("more rooms than the server holds", Dropped.JOIN_REFUSED, 1, "rooms already", s =>
        {
            s.Joined("second");
            return Sent(s.Connect(), JoinNamed("third"u8.ToArray()));
        }),
    ];

    [Fact(Timeout = 240_000)]
    public async Task Hostile_input_is_dropped_and_counted_while_an_honest_player_plays_on()
    {
        await Task.Yield();
        using var server = new RoomServer(new RoomServerOptions
        {
            Port = 0, Workers = 2, Levels = [TestLevel, BigLevel], Quiet = true, Seed = 4,
            MaxRooms = 2, MaxConnectionsPerAddress = 3, JoinSeconds = 6, MaxReliableBacklog = 4,
        });
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        using var honest = new RoomPlayers(endPoint, "Arena", 1);
        var player = honest.Clients[0];
        Assert.True(Eventually.Until(() => honest.Read(() => player.State == RoomClient.Phase.PLAYING && player.Latest != null), 20), "the honest player is " + player.State);
        using (var senders = new Senders(endPoint, server))
        {
            foreach (var c in Cases)
            {
                long before = c.Reason is { } reason ? server.Drops[reason] : 0, total = server.Drops.Total;
                uint seen = honest.Read(() => player.Latest!.frame);
                var peer = c.Send(senders);
                if (c.Reason is { } why)
                {
                    Assert.True(Eventually.Until(() => server.Drops[why] >= before + c.AtLeast, 10, () => { senders.PollAll(); Thread.Sleep(5); }),
                        $"{c.What}: {server.Drops[why] - before} counted as {why}, not {c.AtLeast}; dropped so far: {server.Drops}");
                }
                if (c.PutOutSaying != null)
                {
                    Assert.True(Eventually.Until(() => peer!.Closed, 10, () => { peer!.Poll(); Thread.Sleep(5); }), c.What + ": the sender was not put out");
                    string said = peer!.CloseData is { } d && RoomMessages.TryReadRefused(d, out var r) ? r : "(nothing said: " + peer.Reason + ")";
                    Assert.Contains(c.PutOutSaying, said);
                }
                else if (peer != null)
                {
                    Eventually.Until(() => false, 0.3, () => { peer.Poll(); Thread.Sleep(5); });
                    Assert.False(peer.Closed, c.What + ": the sender was put out");
                }
                // The honest player still gets its snapshots.
                Assert.True(Eventually.Until(() => honest.Read(() => player.Latest!.frame) > seen + 6, 5), c.What + ": the honest player's snapshots stopped");
                Assert.Equal(RoomClient.Phase.PLAYING, player.State);
                output.WriteLine($"{c.What}: counted as {c.Reason?.ToString() ?? "nothing"}; all counted now: {server.Drops}");
            }
        }
        output.WriteLine("dropped: " + server.Drops);
        // Everyone else has gone: what the server kept of them has gone too.
        Assert.True(Eventually.Until(() => server.WaitingCount == 0 && server.AddressCount == 1, 10), $"{server.WaitingCount} waiting, {server.AddressCount} addresses");
        Assert.True(Eventually.Until(() => server.RoomCount == 1, 10), $"{server.RoomCount} rooms open");
        // Names are one room whatever their case: the honest player's room is "arena" to anyone.
        Assert.Same(server.FindRoom("Arena"), server.FindRoom("ARENA"));
        honest.GoIdle();
        await Task.Delay(600);
        var room = server.FindRoom("arena")!;
        Assert.Equal(1, room.MemberCount);
        honest.Read(() =>
        {
            Assert.True(player.StrikesGiven > 0, "the honest player never struck");
            Assert.Equal(player.StrikesGiven, room.Arena.StrikesTaken(player.YourSlot));
            return 0;
        });
    }
}
