namespace Clobbix.Game;

/// <summary>
/// Snapshots on the wire. A snapshot is coded against a baseline the client acknowledged (or none: a full
/// snapshot): only characters that changed are written, each with a byte saying which fields follow, and a
/// move small enough goes as two signed bytes instead of two words. Decoding refuses anything out of shape
/// (a slot out of range or twice, both kinds of move, a move without a baseline, a state, weapon or skin the
/// game does not have, bytes left over).
/// </summary>
public static class SnapshotCodec
{
    // Which fields of a character follow its slot byte.
    private const byte POS_SMALL = 1 << 0, POS_FULL = 1 << 1, Y = 1 << 2, YAW = 1 << 3, FLAGS = 1 << 4, POINTS = 1 << 5, WEAPON = 1 << 6, SKIN = 1 << 7;
    private const byte REMOVED = 0x80;

    /// <summary>Kind, frame, baseline frame, last command applied, your slot, entry count.</summary>
    public const int HEADER = 1 + 4 + 4 + 4 + 1 + 1;
    /// <summary>Slot, mask and every field.</summary>
    public const int MAX_ENTRY = 2 + 4 + 2 + 1 + 1 + 2 + 1 + 1;
    public const int MAX_SIZE = HEADER + Snapshot.MAX_SLOTS * MAX_ENTRY;

    /// <summary>Header fields the game needs besides the characters.</summary>
    public struct Header
    {
        public uint frame, baseFrame, lastCommand;
        public byte yourSlot;
    }

    /// <summary>Writes <paramref name="target"/> against <paramref name="baseline"/> (null: full); returns the length, 0 when the buffer is too small.</summary>
    public static int Encode(Snapshot target, Snapshot? baseline, uint lastCommand, byte yourSlot, Span<byte> buffer)
    {
        var w = new WireWriter(buffer);
        w.U8((byte)WireKind.SNAPSHOT);
        w.U32(target.frame);
        w.U32(baseline?.frame ?? 0);
        w.U32(lastCommand);
        w.U8(yourSlot);
        int countAt = w.Length;
        w.U8(0);
        int count = 0;
        for (int slot = 0; slot < Snapshot.MAX_SLOTS; slot++)
        {
            bool had = baseline != null && baseline.present[slot];
            if (!target.present[slot])
            {
                if (had) { w.U8((byte)(slot | REMOVED)); count++; }
                continue;
            }
            var b = had ? baseline!.characters[slot] : default;
            var c = target.characters[slot];
            byte mask = 0;
            int dx = c.x - b.x, dz = c.z - b.z;
            if (dx != 0 || dz != 0) mask |= had && dx is >= -127 and <= 127 && dz is >= -127 and <= 127 ? POS_SMALL : POS_FULL;
            if (c.y != b.y) mask |= Y;
            if (c.yaw != b.yaw) mask |= YAW;
            if (c.flags != b.flags) mask |= FLAGS;
            if (c.points != b.points) mask |= POINTS;
            if (c.weapon != b.weapon) mask |= WEAPON;
            if (c.skin != b.skin) mask |= SKIN;
            if (mask == 0 && had) continue;
            w.U8((byte)slot);
            w.U8(mask);
            if ((mask & POS_SMALL) != 0) { w.I8((sbyte)dx); w.I8((sbyte)dz); }
            if ((mask & POS_FULL) != 0) { w.U16(c.x); w.U16(c.z); }
            if ((mask & Y) != 0) w.U16(c.y);
            if ((mask & YAW) != 0) w.U8(c.yaw);
            if ((mask & FLAGS) != 0) w.U8(c.flags);
            if ((mask & POINTS) != 0) w.U16(c.points);
            if ((mask & WEAPON) != 0) w.U8(c.weapon);
            if ((mask & SKIN) != 0) w.U8(c.skin);
            count++;
        }
        if (w.Overflowed) return 0;
        w.PatchU8(countAt, (byte)count);
        return w.Length;
    }

    /// <summary>Reads the header alone (to find the baseline the rest needs).</summary>
    public static WireResult ReadHeader(ReadOnlySpan<byte> packet, out Header header)
    {
        header = default;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.SNAPSHOT) return WireResult.MALFORMED;
        r.U32(out header.frame);
        r.U32(out header.baseFrame);
        r.U32(out header.lastCommand);
        r.U8(out header.yourSlot);
        if (r.Failed || header.frame == 0 || header.baseFrame >= header.frame) return WireResult.MALFORMED;
        return WireResult.OK;
    }

    /// <summary>
    /// Decodes <paramref name="packet"/> into <paramref name="into"/>, finding its baseline in <paramref name="history"/>.
    /// On anything but OK, <paramref name="into"/> holds nothing of use.
    /// </summary>
    public static WireResult Decode(ReadOnlySpan<byte> packet, SnapshotHistory? history, Snapshot into, out Header header)
    {
        var res = ReadHeader(packet, out header);
        if (res != WireResult.OK) return res;
        Snapshot? baseline = null;
        if (header.baseFrame != 0)
        {
            baseline = history?.Find(header.baseFrame);
            if (baseline == null) return WireResult.NO_BASELINE;
        }
        if (baseline != null) into.CopyFrom(baseline);
        else into.Clear();
        into.frame = header.frame;

        var r = new WireReader(packet[(HEADER - 1)..]);
        if (!r.U8(out var count) || count > Snapshot.MAX_SLOTS) return WireResult.MALFORMED;
        ulong seenLo = 0, seenHi = 0;
        for (int i = 0; i < count; i++)
        {
            if (!r.U8(out var slotByte)) return WireResult.MALFORMED;
            int slot = slotByte & ~REMOVED;
            if (slot >= Snapshot.MAX_SLOTS) return WireResult.MALFORMED;
            ref ulong seen = ref slot < 64 ? ref seenLo : ref seenHi;
            ulong bit = 1ul << (slot & 63);
            if ((seen & bit) != 0) return WireResult.MALFORMED;
            seen |= bit;
            bool had = baseline != null && baseline.present[slot];
            if ((slotByte & REMOVED) != 0)
            {
                if (!had) return WireResult.MALFORMED;
                into.present[slot] = false;
                into.characters[slot] = default;
                continue;
            }
            if (!r.U8(out var mask)) return WireResult.MALFORMED;
            if ((mask & POS_SMALL) != 0 && ((mask & POS_FULL) != 0 || !had)) return WireResult.MALFORMED;
            var c = had ? into.characters[slot] : default;
            if ((mask & POS_SMALL) != 0)
            {
                r.I8(out var dx);
                r.I8(out var dz);
                int x = c.x + dx, z = c.z + dz;
                if (x is < 0 or > ushort.MaxValue || z is < 0 or > ushort.MaxValue) return WireResult.MALFORMED;
                c.x = (ushort)x;
                c.z = (ushort)z;
            }
            if ((mask & POS_FULL) != 0) { r.U16(out c.x); r.U16(out c.z); }
            if ((mask & Y) != 0) r.U16(out c.y);
            if ((mask & YAW) != 0) r.U8(out c.yaw);
            if ((mask & FLAGS) != 0) r.U8(out c.flags);
            if ((mask & POINTS) != 0) r.U16(out c.points);
            if ((mask & WEAPON) != 0) r.U8(out c.weapon);
            if ((mask & SKIN) != 0) r.U8(out c.skin);
            if (r.Failed || !c.InRange) return WireResult.MALFORMED;
            into.Set(slot, c);
        }
        return r.AtEnd ? WireResult.OK : WireResult.MALFORMED;
    }
}
