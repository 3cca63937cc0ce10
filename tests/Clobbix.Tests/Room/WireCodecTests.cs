/*
 * Checks the snapshot and command codecs with generated and hand-made packets. FsCheck draws a
 * Pair, the same arena at two frames, from the generators here; Quantise turns both sides into
 * snapshots, which are encoded and decoded through a SnapshotHistory that holds the baseline.
 * Other tests cut, pad or randomise the bytes and expect a WireResult instead of an exception. The
 * last ones cover the order of commands, the allocations and sizes of the coding, and the wrap of
 * the strike counter.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Clobbix.Tests.Room;

/// <summary>
/// The snapshot and command packets: what goes in comes out quantised, against any baseline; a cut, padded or
/// random packet is refused without an exception.
/// </summary>
public sealed class WireCodecTests
{
    /// <summary>A character as the arena holds it, before quantising.</summary>
    public sealed record Live(Vector3 Position, float Yaw, SurvialCharacterState State, bool Shield, bool UpSpeed, bool Player, int Points, int Weapon, int Skin)
    {
        /// <summary>
        /// Goes through NetCharacter.From with the yaw rebuilt as a turn about the Y axis, so the
        /// tests compare against the same rounding that the snapshots carry.
        /// </summary>
        public NetCharacter Quantised => NetCharacter.From(Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw), State, Shield, UpSpeed, Player, Points, Weapon, Skin);
    }

    /// <summary>The arena at a baseline and at a later frame: characters gone, new, still, moved a little and moved far.</summary>
    public sealed record Pair(Live?[] Baseline, Live?[] Target, uint BaseFrame, uint Frame);

    private static readonly SurvialCharacterState[] States =
        [SurvialCharacterState.NON, SurvialCharacterState.IDLE, SurvialCharacterState.RUN, SurvialCharacterState.ATTACK,
         SurvialCharacterState.DIE, SurvialCharacterState.WIN, SurvialCharacterState.BEGIN_ATTACK];

    /// <summary>
    /// Eight times in nine a value on an even grid from lo to hi: with -32 and 224, i = 500000
    /// gives 96. Otherwise an edge, a point 50 beyond one, zero, or a value that is not finite,
    /// which quantising must take without throwing.
    /// </summary>
    private static Gen<float> Coord(float lo, float hi) =>
        Gen.Frequency((8, Gen.Choose(0, 1_000_000).Select(i => lo + (hi - lo) * i / 1_000_000f)),
                      (1, Gen.Elements(lo, hi, lo - 50f, hi + 50f, 0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity)));

    /// <summary>
    /// The ranges go past what is ordinary on purpose: yaw runs to 4 radians either way, beyond
    /// half a turn, points include -5 and 70000, which do not fit 16 bits, and weapon starts at -1.
    /// The three bits of flags are shield, speed and player, so 5 means a shielded player.
    /// </summary>
    private static Gen<Live> LiveGen() =>
        from x in Coord(-32f, 224f)
        from y in Coord(-128f, 128f)
        from z in Coord(-32f, 224f)
        from yaw in Gen.Choose(-4000, 4000).Select(i => i / 1000f)
        from state in Gen.Elements(States)
        from flags in Gen.Choose(0, 7)
        from points in Gen.Frequency((6, Gen.Choose(1, 300)), (1, Gen.Elements(0, 65535, 70000, -5)))
        from weapon in Gen.Choose(-1, 8)
        from skin in Gen.Choose(0, 6)
        select new Live(new Vector3(x, y, z), yaw, state, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, points, weapon, skin);

    /// <summary>What happens to one slot between the baseline and the target.</summary>
    private static Gen<(Live?, Live?)> SlotGen() =>
        from a in LiveGen()
        from b in LiveGen()
        from step in Gen.Choose(-200, 200)
        from fate in Gen.Frequency((3, Gen.Constant(0)), (2, Gen.Constant(1)), (4, Gen.Constant(2)), (1, Gen.Constant(3)), (1, Gen.Constant(4)), (1, Gen.Constant(5)))
        select fate switch
        {
            0 => ((Live?)null, (Live?)null),
            1 => (a, a),                                                            // still
            2 => (a, a with { Position = a.Position + new Vector3(step / 256f, 0, -step / 300f), Yaw = a.Yaw + step / 100f }), // moved a little
            3 => (a, b),                                                            // anything
            4 => (null, b),                                                         // came in
            _ => (a, null),                                                         // left
        };

    /// <summary>
    /// FsCheck finds this by its return type, through the Arbitrary setting on the properties.
    /// Frames start at 1 because a base frame of 0 in the header means that there is no baseline;
    /// the target is 1 to 40 frames later.
    /// </summary>
    public static Arbitrary<Pair> Pairs() => Arb.From(
        from slots in Gen.ArrayOf(SlotGen(), Snapshot.MAX_SLOTS)
        from baseFrame in Gen.Choose(1, 1_000_000)
        from ahead in Gen.Choose(1, 40)
        select new Pair(slots.Select(s => s.Item1).ToArray(), slots.Select(s => s.Item2).ToArray(), (uint)baseFrame, (uint)(baseFrame + ahead)));

    /// <summary>
    /// Null entries are left unset, which is how a snapshot shows an empty slot.
    /// </summary>
    private static Snapshot Quantise(Live?[] live, uint frame)
    {
        var s = new Snapshot { frame = frame };
        for (int i = 0; i < live.Length; i++) if (live[i] is { } c) s.Set(i, c.Quantised);
        return s;
    }

    [Property(MaxTest = 300, Arbitrary = [typeof(WireCodecTests)])]
    public void A_snapshot_decodes_to_its_quantised_self_against_any_baseline(Pair p)
    {
        var baseline = Quantise(p.Baseline, p.BaseFrame);
        var target = Quantise(p.Target, p.Frame);
        // The packet names its baseline only by frame number, so the decoder needs a history in
        // which that frame is stored.
        var history = new SnapshotHistory();
        history.Store(baseline);
        var buf = new byte[SnapshotCodec.MAX_SIZE];
        // Encodes the same target twice: as a delta against the baseline, then in full with null,
        // for which the header must carry base frame 0.
        foreach (var against in new[] { baseline, null })
        {
            int n = SnapshotCodec.Encode(target, against, 77, 3, buf);
            Assert.True(n > 0);
            var got = new Snapshot();
            Assert.Equal(WireResult.OK, SnapshotCodec.Decode(buf.AsSpan(0, n), history, got, out var header));
            Assert.True(target.SameAs(got), "decoded snapshot differs from the quantised one");
            Assert.Equal((77u, (byte)3, against?.frame ?? 0u), (header.lastCommand, header.yourSlot, header.baseFrame));
        }
        // Quantising keeps positions within half a step wherever they are in range (the top step is the last word), and the facing within half a step of a turn.
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
        {
            // One sum tests all three coordinates, as a NaN or an infinity in any of them makes it
            // not finite. Such characters have no position to compare with.
            if (p.Target[i] is not { } live || !float.IsFinite(live.Position.X + live.Position.Y + live.Position.Z)) continue;
            var q = target.characters[i];
            // A step is 1/256 of a unit, so half a step is about 0.002. The 16-bit value ends at
            // -32 + 65535/256 = 223.996; above that the error may exceed half a step, hence the
            // limit of 223.99.
            if (live.Position.X is > -32f and < 223.99f) Assert.InRange(MathF.Abs(q.Position.X - live.Position.X), 0, 0.5f / 256 + 1e-4f);
            if (live.Position.Z is > -32f and < 223.99f) Assert.InRange(MathF.Abs(q.Position.Z - live.Position.Z), 0, 0.5f / 256 + 1e-4f);
            if (live.Position.Y is > -128f and < 127.99f) Assert.InRange(MathF.Abs(q.Position.Y - live.Position.Y), 0, 0.5f / 256 + 1e-4f);
            // The remainder folds the difference into half a turn either way: a yaw of 4 that
            // comes back as -2.28 differs by about -6.28, which folds to nearly 0. The bound is
            // half of one of the 256 steps in a turn, about 0.012 radians.
            float dYaw = MathF.IEEERemainder(NetCharacter.YawRadians(q.yaw) - live.Yaw, 2 * MathF.PI);
            Assert.InRange(MathF.Abs(dYaw), 0, MathF.PI / 256 + 1e-3f);
            Assert.Equal(live.State, q.State);
            Assert.Equal((live.Shield, live.UpSpeed, live.Player, live.Weapon), (q.Shield, q.UpSpeed, q.IsPlayer, q.Weapon));
        }
    }

    [Property(MaxTest = 100, Arbitrary = [typeof(WireCodecTests)])]
    public void A_cut_or_padded_snapshot_is_refused(Pair p)
    {
        var baseline = Quantise(p.Baseline, p.BaseFrame);
        var target = Quantise(p.Target, p.Frame);
        var history = new SnapshotHistory();
        history.Store(baseline);
        // One byte longer than the largest packet, so the padded slice of n + 1 bytes exists even
        // when n is the maximum.
        var buf = new byte[SnapshotCodec.MAX_SIZE + 1];
        int n = SnapshotCodec.Encode(target, baseline, 1, 0, buf);
        var got = new Snapshot();
        // Tries all shorter lengths, starting with the empty packet. The decoder must notice the
        // missing end by itself, as no length is passed beside the bytes.
        for (int cut = 0; cut < n; cut++)
            Assert.Equal(WireResult.MALFORMED, SnapshotCodec.Decode(buf.AsSpan(0, cut), history, got, out _));
        Assert.Equal(WireResult.MALFORMED, SnapshotCodec.Decode(buf.AsSpan(0, n + 1), history, got, out _));
        // Without its baseline a delta is not guessed at.
        Assert.Equal(WireResult.NO_BASELINE, SnapshotCodec.Decode(buf.AsSpan(0, n), new SnapshotHistory(), got, out _));
    }

    /// <summary>
    /// The first byte is often a real kind, so that many packets get past that check and into the
    /// decoding. Three in four have at most 40 bytes after it, the rest up to 2000.
    /// </summary>
    public static Arbitrary<byte[]> Junk() => Arb.From(
        from kind in Gen.Elements((byte)WireKind.SNAPSHOT, (byte)WireKind.COMMANDS, (byte)0, (byte)255)
        from rest in Gen.Frequency((3, Gen.ArrayOf(Gen.Choose(0, 255).Select(i => (byte)i), Gen.Choose(0, 40).Sample(1)[0])), (1, Gen.Choose(0, 2000).SelectMany(len => Gen.ArrayOf(Gen.Choose(0, 255).Select(i => (byte)i), len))))
        select new[] { kind }.Concat(rest).ToArray());

    [Property(MaxTest = 2000, Arbitrary = [typeof(WireCodecTests)])]
    public void Random_packets_are_read_without_an_exception(byte[] packet)
    {
        var history = new SnapshotHistory();
        // Take hands out a snapshot that belongs to the history and is filled in place. With frame
        // 1 known, a random packet that names it can get as far as applying a delta.
        var full = history.Take(1);
        full.Set(0, new NetCharacter(100, 100, 100, 0, 2, 1, 0, 0));
        // Whatever comes of it, it comes as a result; a decoded snapshot never holds a slot out of range.
        var got = new Snapshot();
        var r = SnapshotCodec.Decode(packet, history, got, out _);
        Assert.True(Enum.IsDefined(r));
        var cmds = new NetCommand[CommandCodec.MAX_COMMANDS];
        var rc = CommandCodec.Decode(packet, out _, cmds, out int count);
        // On success the count is at least 1 and fits the array; on any refusal it is 0, so a
        // caller that loops up to count reads no leftover commands.
        Assert.True(rc == WireResult.OK ? count is > 0 and <= CommandCodec.MAX_COMMANDS : count == 0);
    }

    [Fact]
    public void Commands_round_trip_and_odd_ones_are_refused()
    {
        var sent = new NetCommand[5];
        // Newest first, as the encoder demands: frames 100 down to 96, with directions 0 to 160
        // and strikes 250 down to 246, so that a field mixed up or shifted would show.
        for (int i = 0; i < sent.Length; i++) sent[i] = new NetCommand { frame = 100 - (uint)i, steering = i % 2 == 0, direction = (byte)(i * 40), strikes = (byte)(250 - i) };
        var buf = new byte[CommandCodec.MAX_SIZE + 1];
        int n = CommandCodec.Encode(9, sent, buf);
        var got = new NetCommand[CommandCodec.MAX_COMMANDS];
        Assert.Equal(WireResult.OK, CommandCodec.Decode(buf.AsSpan(0, n), out var ack, got, out int count));
        Assert.Equal(9u, ack);
        Assert.Equal(sent, got[..count]);

        for (int cut = 0; cut < n; cut++) Assert.Equal(WireResult.MALFORMED, CommandCodec.Decode(buf.AsSpan(0, cut), out _, got, out _));
        Assert.Equal(WireResult.MALFORMED, CommandCodec.Decode(buf.AsSpan(0, n + 1), out _, got, out _));
        var odd = buf.AsSpan(0, n).ToArray();
        // HEADER is the offset of the first byte after the header, so the change hits the first
        // command and leaves the length right.
        odd[CommandCodec.HEADER] = 0x80; // a flag nobody defined
        Assert.Equal(WireResult.MALFORMED, CommandCodec.Decode(odd, out _, got, out _));
        // Frames that do not count down by one cannot be written.
        sent[2].frame = 7;
        // The frames now run 100, 99, 7. The encoder reports this by returning 0 and does not
        // throw.
        Assert.Equal(0, CommandCodec.Encode(9, sent, buf));
    }

    [Fact]
    public void Coding_snapshots_and_commands_allocates_nothing()
    {
        var history = new SnapshotHistory();
        // Belongs to the history, so the decoder in Round finds it when a packet names it as its
        // baseline.
        var a = history.Take(10);
        var b = new Snapshot { frame = 12 };
        for (int i = 0; i < 64; i++)
        {
            // Between a and b all 64 characters shift by 40 steps in X and -10 in Z and turn by 3,
            // so the delta has no character that stood still to save on.
            a.Set(i, new NetCharacter((ushort)(9000 + i * 30), 32768, (ushort)(9000 + i * 17), (byte)i, 3, 5, 1, 2));
            b.Set(i, new NetCharacter((ushort)(9040 + i * 30), 32768, (ushort)(8990 + i * 17), (byte)(i + 3), 3, 5, 1, 2));
        }
        var into = new Snapshot();
        var buf = new byte[SnapshotCodec.MAX_SIZE];
        var cmds = new NetCommand[CommandCodec.MAX_COMMANDS];
        for (int i = 0; i < 4; i++) cmds[i] = new NetCommand { frame = 40 - (uint)i, steering = true, direction = 9, strikes = 2 };
        var cbuf = new byte[CommandCodec.MAX_SIZE];
        // One pass over both codecs, with a delta, a full snapshot and four commands. All buffers
        // are made outside and reused, so any allocation counted comes from the coding.
        void Round()
        {
            int n = SnapshotCodec.Encode(b, a, 7, 1, buf);
            SnapshotCodec.Decode(buf.AsSpan(0, n), history, into, out _);
            n = SnapshotCodec.Encode(b, null, 7, 1, buf);
            SnapshotCodec.Decode(buf.AsSpan(0, n), history, into, out _);
            n = CommandCodec.Encode(12, cmds.AsSpan(0, 4), cbuf);
            CommandCodec.Decode(cbuf.AsSpan(0, n), out _, cmds, out _);
        }
        // Warmed up past the runtime's first compilations and tier changes, which may allocate on this
        // thread once (seen when this test ran first in a shuffled order); what is measured is the coding.
        for (int i = 0; i < 200; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Round();
        // Exactly zero over 1000 rounds, so even an allocation that happens only now and then
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The sizes the design counted on: about 650 B full and 200 B delta for 64 characters that all move.
        int full = SnapshotCodec.Encode(b, null, 7, 1, buf), delta = SnapshotCodec.Encode(b, a, 7, 1, buf);
        // That is roughly 10 bytes a character in full and 3 as a delta.
        Assert.InRange(full, 600, 1023);
        Assert.InRange(delta, 150, 400);
    }

    /// <summary>
    /// The difference is taken modulo 256: from 254 to 2 the counter passes 255, 0, 1 and 2, which
    /// makes 4 strikes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 13, 3)]
    [InlineData(254, 2, 4)]   // the counter wrapped
    [InlineData(7, 7, 0)]     // a repeated command strikes nothing more
    public void Strikes_are_counted_across_the_wrap(int older, int newer, int strikes) =>
        Assert.Equal(strikes, NetCommand.StrikesSince((byte)older, (byte)newer));
}
