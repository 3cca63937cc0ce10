using System.Security.Cryptography;
using System.Text;

namespace Clobbix.Game;

/// <summary>
/// The reliable messages between the game and the room server, each with its writer and its reader. A reader
/// refuses a message that is cut, too long, out of range or followed by stray bytes.
/// </summary>
public static class RoomMessages
{
    /// <summary>The key a client connects with: a client of another protocol version is turned away at the door.</summary>
    public const string CONNECT_KEY = "clobbix-room/1";
    public const int MAX_ROOM_NAME = 32;
    public const int MAX_LEVEL_LINE = 64 * 1024;
    public const int MAX_REASON = 200;

    /// <summary>A room name: 1 to 32 letters, digits, '-' or '_' (what a player can type and read back).</summary>
    public static bool IsRoomName(string name)
    {
        if (name.Length is 0 or > MAX_ROOM_NAME) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>The number both sides compare to know they built the same map: the first 8 bytes of the level line's SHA-256.</summary>
    public static ulong MapHash(string levelLine)
    {
        Span<byte> h = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(levelLine), h);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(h);
    }

    // ---------------- join ----------------

    public sealed record Join(string Room, int Level, int Skin, int Weapon, byte Strikes);

    public static byte[] Write(Join j)
    {
        var buf = new byte[8 + 2 + Encoding.UTF8.GetByteCount(j.Room) + 8];
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.JOIN);
        w.Text(j.Room);
        w.U16((ushort)Math.Clamp(j.Level, 0, ushort.MaxValue));
        w.U8((byte)j.Skin);
        w.U8((byte)j.Weapon);
        w.U8(j.Strikes);
        return w.Written.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> packet, out Join join, out string error)
    {
        join = null!;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.JOIN) { error = "not a join"; return false; }
        if (!r.Text(MAX_ROOM_NAME * 4, out var room) || !r.U16(out var level) || !r.U8(out var skin) || !r.U8(out var weapon) || !r.U8(out var strikes) || !r.AtEnd)
        {
            error = "a join cut short or too long";
            return false;
        }
        if (!IsRoomName(room)) { error = "a room name is 1 to 32 letters, digits, '-' or '_'"; return false; }
        if (skin >= (int)SurvialCharacterType.NUM || weapon >= (int)WeaponDataType.NUM) { error = "no such skin or weapon"; return false; }
        join = new Join(room, level, skin, weapon, strikes);
        error = "";
        return true;
    }

    // ---------------- match start ----------------

    /// <summary>What a client needs to build the arena it joins: the level line and its hash, the seed, its slot, the round and its time left.</summary>
    public sealed record MatchStart(string LevelLine, ulong MapHash, int Seed, int YourSlot, int Round, float SecondsLeft, uint Frame);

    public static byte[] Write(MatchStart m)
    {
        var buf = new byte[32 + Encoding.UTF8.GetByteCount(m.LevelLine)];
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.MATCH_START);
        w.Text(m.LevelLine);
        w.U64(m.MapHash);
        w.U32((uint)m.Seed);
        w.U8((byte)m.YourSlot);
        w.U16((ushort)Math.Clamp(m.Round, 0, ushort.MaxValue));
        w.U16((ushort)Math.Clamp((int)(m.SecondsLeft * 10), 0, ushort.MaxValue));
        w.U32(m.Frame);
        return w.Written.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> packet, out MatchStart start)
    {
        start = null!;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.MATCH_START) return false;
        if (!r.Text(MAX_LEVEL_LINE, out var line) || !r.U64(out var hash) || !r.U32(out var seed) || !r.U8(out var slot)
            || !r.U16(out var round) || !r.U16(out var tenths) || !r.U32(out var frame) || !r.AtEnd) return false;
        if (slot >= RoomArena.MAX_PLAYERS) return false;
        start = new MatchStart(line, hash, (int)seed, slot, round, tenths / 10f, frame);
        return true;
    }

    // ---------------- kills ----------------

    public static int WriteKill(Span<byte> buf, uint frame, in RoomArena.Kill k)
    {
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.KILL);
        w.U32(frame);
        w.U8((byte)k.Victim);
        w.U8((byte)(k.Killer < 0 ? 0xFF : k.Killer));
        w.U16((ushort)Math.Clamp(k.Points, 0, ushort.MaxValue));
        return w.Overflowed ? 0 : w.Length;
    }

    public static bool TryReadKill(ReadOnlySpan<byte> packet, out uint frame, out RoomArena.Kill kill)
    {
        kill = default;
        var r = new WireReader(packet);
        frame = 0;
        if (!r.U8(out var kind) || kind != (byte)WireKind.KILL) return false;
        if (!r.U32(out frame) || !r.U8(out var victim) || !r.U8(out var killer) || !r.U16(out var points) || !r.AtEnd) return false;
        if (victim >= Snapshot.MAX_SLOTS || (killer != 0xFF && killer >= Snapshot.MAX_SLOTS)) return false;
        kill = new RoomArena.Kill(victim, killer == 0xFF ? -1 : killer, points);
        return true;
    }

    // ---------------- pick-ups ----------------

    /// <summary>A pick-up that came into the arena (<see cref="Here"/>) or left it (taken, or the round ended).</summary>
    public readonly record struct PickUp(ushort Id, bool Here, SurvialPickItemType Kind, int Weapon, ushort X, ushort Z);

    public static int WritePickUp(Span<byte> buf, in PickUp p)
    {
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.PICK_UP);
        w.U16(p.Id);
        w.U8(p.Here ? (byte)1 : (byte)0);
        w.U8((byte)p.Kind);
        w.U8((byte)p.Weapon);
        w.U16(p.X);
        w.U16(p.Z);
        return w.Overflowed ? 0 : w.Length;
    }

    public static bool TryReadPickUp(ReadOnlySpan<byte> packet, out PickUp pickUp)
    {
        pickUp = default;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.PICK_UP) return false;
        if (!r.U16(out var id) || !r.U8(out var here) || !r.U8(out var type) || !r.U8(out var weapon) || !r.U16(out var x) || !r.U16(out var z) || !r.AtEnd) return false;
        if (here > 1 || type >= (byte)SurvialPickItemType.NUM || weapon >= WeaponKinds.Count) return false;
        pickUp = new PickUp(id, here == 1, (SurvialPickItemType)type, weapon, x, z);
        return true;
    }

    // ---------------- round end ----------------

    public static byte[] WriteRoundEnd(int round, IReadOnlyList<RoomArena.Standing> standings)
    {
        var buf = new byte[4 + standings.Count * 7];
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.ROUND_END);
        w.U16((ushort)Math.Clamp(round, 0, ushort.MaxValue));
        w.U8((byte)Math.Min(standings.Count, RoomArena.MAX_PLAYERS));
        for (int i = 0; i < standings.Count && i < RoomArena.MAX_PLAYERS; i++)
        {
            var s = standings[i];
            w.U8((byte)s.Slot);
            w.U16((ushort)Math.Clamp(s.Points, 0, ushort.MaxValue));
            w.U16((ushort)Math.Clamp(s.Kills, 0, ushort.MaxValue));
            w.U16((ushort)Math.Clamp(s.Coins, 0, ushort.MaxValue));
        }
        return w.Written.ToArray();
    }

    public static bool TryReadRoundEnd(ReadOnlySpan<byte> packet, out int round, out List<RoomArena.Standing> standings)
    {
        standings = new List<RoomArena.Standing>();
        round = 0;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.ROUND_END || !r.U16(out var rn) || !r.U8(out var n) || n > RoomArena.MAX_PLAYERS) return false;
        for (int i = 0; i < n; i++)
        {
            if (!r.U8(out var slot) || !r.U16(out var points) || !r.U16(out var kills) || !r.U16(out var coins) || slot >= RoomArena.MAX_PLAYERS) return false;
            standings.Add(new RoomArena.Standing(slot, points, kills, coins));
        }
        round = rn;
        return r.AtEnd;
    }

    // ---------------- refused ----------------

    public static byte[] WriteRefused(string reason)
    {
        if (reason.Length > MAX_REASON) reason = reason[..MAX_REASON];
        var buf = new byte[3 + Encoding.UTF8.GetByteCount(reason)];
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.REFUSED);
        w.Text(reason);
        return w.Written.ToArray();
    }

    public static bool TryReadRefused(ReadOnlySpan<byte> packet, out string reason)
    {
        var r = new WireReader(packet);
        reason = "";
        return r.U8(out var kind) && kind == (byte)WireKind.REFUSED && r.Text(MAX_REASON * 4, out reason) && r.AtEnd;
    }
}
