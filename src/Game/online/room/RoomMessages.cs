using System.Numerics;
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
    public const string CONNECT_KEY = "clobbix-room/3";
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

    /// <param name="Token">The seat this client had in the room before it dropped (0 for a new seat): the server gave it in the match start.</param>
    /// <param name="ResultRound">With a token: the last round whose result this player was given, so a result it missed while away comes again and one it had does not.</param>
    public sealed record Join(string Room, int Level, int Skin, int Weapon, byte Strikes, UInt128 Token = default, int ResultRound = 0);

    public static byte[] Write(Join j)
    {
        var buf = new byte[8 + 2 + Encoding.UTF8.GetByteCount(j.Room) + 16 + 2];
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.JOIN);
        w.Text(j.Room);
        w.U16((ushort)Math.Clamp(j.Level, 0, ushort.MaxValue));
        w.U8((byte)j.Skin);
        w.U8((byte)j.Weapon);
        w.U8(j.Strikes);
        w.U128(j.Token);
        w.U16((ushort)Math.Clamp(j.Token != 0 ? j.ResultRound : 0, 0, ushort.MaxValue));
        return w.Written.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> packet, out Join join, out string error)
    {
        join = null!;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.JOIN) { error = "not a join"; return false; }
        // A seat's token of 0 asks for a new seat, and then no result was seen.
        if (!r.Text(MAX_ROOM_NAME * 4, out var room) || !r.U16(out var level) || !r.U8(out var skin) || !r.U8(out var weapon) || !r.U8(out var strikes)
            || !r.U128(out var token) || !r.U16(out var resultRound) || (token == 0 && resultRound != 0) || !r.AtEnd)
        {
            error = "a join cut short or too long";
            return false;
        }
        if (!IsRoomName(room)) { error = "a room name is 1 to 32 letters, digits, '-' or '_'"; return false; }
        if (skin >= (int)SurvialCharacterType.NUM || weapon >= (int)WeaponDataType.NUM) { error = "no such skin or weapon"; return false; }
        join = new Join(room, level, skin, weapon, strikes, token, resultRound);
        error = "";
        return true;
    }

    // ---------------- match start ----------------

    /// <summary>What a client needs to build the arena it joins: the level line and its hash, the seed, its slot, the round and its time left.</summary>
    /// <param name="Token">What takes this seat back after a drop (a secret between the server and this client).</param>
    public sealed record MatchStart(string LevelLine, ulong MapHash, int Seed, int YourSlot, int Round, float SecondsLeft, uint Frame, UInt128 Token = default);

    public static byte[] Write(MatchStart m)
    {
        var buf = new byte[48 + Encoding.UTF8.GetByteCount(m.LevelLine)];
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.MATCH_START);
        w.Text(m.LevelLine);
        w.U64(m.MapHash);
        w.U32((uint)m.Seed);
        w.U8((byte)m.YourSlot);
        w.U16((ushort)Math.Clamp(m.Round, 0, ushort.MaxValue));
        w.U16((ushort)Math.Clamp((int)(m.SecondsLeft * 10), 0, ushort.MaxValue));
        w.U32(m.Frame);
        w.U128(m.Token);
        return w.Written.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> packet, out MatchStart start)
    {
        start = null!;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.MATCH_START) return false;
        if (!r.Text(MAX_LEVEL_LINE, out var line) || !r.U64(out var hash) || !r.U32(out var seed) || !r.U8(out var slot)
            || !r.U16(out var round) || !r.U16(out var tenths) || !r.U32(out var frame) || !r.U128(out var token) || !r.AtEnd) return false;
        if (slot >= RoomArena.MAX_PLAYERS) return false;
        start = new MatchStart(line, hash, (int)seed, slot, round, tenths / 10f, frame, token);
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

    // ---------------- coins ----------------

    /// <summary>A coin as the clients know it: its number, its worth and where it is (quantised as characters are).</summary>
    public readonly record struct Coin(ushort Id, byte Value, ushort X, ushort Y, ushort Z)
    {
        public Vector3 Position => new(NetCharacter.CoordOf(X, NetCharacter.XZ_OFFSET), NetCharacter.CoordOf(Y, NetCharacter.Y_OFFSET), NetCharacter.CoordOf(Z, NetCharacter.XZ_OFFSET));

        public static Coin At(ushort id, int value, Vector3 p) => new(id, (byte)Math.Clamp(value, 0, byte.MaxValue),
            NetCharacter.QuantiseCoord(p.X, NetCharacter.XZ_OFFSET), NetCharacter.QuantiseCoord(p.Y, NetCharacter.Y_OFFSET), NetCharacter.QuantiseCoord(p.Z, NetCharacter.XZ_OFFSET));
    }

    /// <summary>Coins in one message: 64 of 9 bytes stay well inside one datagram.</summary>
    public const int MAX_COINS_PER_MESSAGE = 64;
    public const int COINS_SIZE = 3 + MAX_COINS_PER_MESSAGE * 9;

    /// <summary>
    /// Coins that came into the arena: <paramref name="thrown"/> ones fly up from where they are now (a struck
    /// bot, a broken obstacle, an opened chest), the others already lie there (what a newcomer is told).
    /// </summary>
    public static int WriteCoins(Span<byte> buf, bool thrown, ReadOnlySpan<Coin> coins)
    {
        if (coins.Length is 0 or > MAX_COINS_PER_MESSAGE) return 0;
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.COINS_THROWN);
        w.U8(thrown ? (byte)1 : (byte)0);
        w.U8((byte)coins.Length);
        for (int i = 0; i < coins.Length; i++)
        {
            var c = coins[i];
            w.U16(c.Id);
            w.U8(c.Value);
            w.U16(c.X);
            w.U16(c.Y);
            w.U16(c.Z);
        }
        return w.Overflowed ? 0 : w.Length;
    }

    /// <summary>Reads coins into <paramref name="into"/> (room for <see cref="MAX_COINS_PER_MESSAGE"/>); nothing is kept of a message out of shape.</summary>
    public static bool TryReadCoins(ReadOnlySpan<byte> packet, out bool thrown, Span<Coin> into, out int count)
    {
        thrown = false;
        count = 0;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.COINS_THROWN || !r.U8(out var flag) || flag > 1 || !r.U8(out var n)
            || n is 0 or > MAX_COINS_PER_MESSAGE || into.Length < n) return false;
        for (int i = 0; i < n; i++)
        {
            if (!r.U16(out var id) || id == 0 || !r.U8(out var value) || !r.U16(out var x) || !r.U16(out var y) || !r.U16(out var z)) return false;
            into[i] = new Coin(id, value, x, y, z);
        }
        if (!r.AtEnd) return false;
        thrown = flag == 1;
        count = n;
        return true;
    }

    /// <summary>The server decided who took a coin: the taker's slot (-1: nobody, it fell or went) and, for a player, its coins of the round so far.</summary>
    public readonly record struct CoinTaken(ushort Id, int Taker, int TakerCoins);

    public static int WriteCoinTaken(Span<byte> buf, in CoinTaken t)
    {
        var w = new WireWriter(buf);
        w.U8((byte)WireKind.COIN_TAKEN);
        w.U16(t.Id);
        w.U8((byte)(t.Taker < 0 ? 0xFF : t.Taker));
        w.U16((ushort)Math.Clamp(t.TakerCoins, 0, ushort.MaxValue));
        return w.Overflowed ? 0 : w.Length;
    }

    public static bool TryReadCoinTaken(ReadOnlySpan<byte> packet, out CoinTaken taken)
    {
        taken = default;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)WireKind.COIN_TAKEN) return false;
        if (!r.U16(out var id) || !r.U8(out var taker) || !r.U16(out var coins) || !r.AtEnd) return false;
        if (id == 0 || (taker != 0xFF && taker >= Snapshot.MAX_SLOTS)) return false;
        taken = new CoinTaken(id, taker == 0xFF ? -1 : taker, coins);
        return true;
    }

    // ---------------- standings: the scoreboard each second, the round's end ----------------

    public const int STANDINGS_SIZE = 6 + RoomArena.MAX_PLAYERS * 7;

    /// <summary>The live standings, best first, with the round's time left: sent each second and to a newcomer.</summary>
    public static int WriteScoreboard(Span<byte> buf, int round, float secondsLeft, IReadOnlyList<RoomArena.Standing> standings) =>
        WriteStandings(buf, WireKind.SCOREBOARD, round, secondsLeft, standings);

    /// <summary>A round's result, best first; the coins of each entry are what the server grants that player. The next round starts in <paramref name="nextRoundSeconds"/>.</summary>
    public static int WriteRoundEnd(Span<byte> buf, int round, float nextRoundSeconds, IReadOnlyList<RoomArena.Standing> standings) =>
        WriteStandings(buf, WireKind.ROUND_END, round, nextRoundSeconds, standings);

    public static bool TryReadScoreboard(ReadOnlySpan<byte> packet, out int round, out float secondsLeft, List<RoomArena.Standing> into) =>
        TryReadStandings(packet, WireKind.SCOREBOARD, out round, out secondsLeft, into);

    public static bool TryReadRoundEnd(ReadOnlySpan<byte> packet, out int round, out float nextRoundSeconds, List<RoomArena.Standing> into) =>
        TryReadStandings(packet, WireKind.ROUND_END, out round, out nextRoundSeconds, into);

    private static int WriteStandings(Span<byte> buf, WireKind kind, int round, float seconds, IReadOnlyList<RoomArena.Standing> standings)
    {
        var w = new WireWriter(buf);
        int n = Math.Min(standings.Count, RoomArena.MAX_PLAYERS);
        w.U8((byte)kind);
        w.U16((ushort)Math.Clamp(round, 0, ushort.MaxValue));
        w.U16(Tenths(seconds));
        w.U8((byte)n);
        for (int i = 0; i < n; i++)
        {
            var s = standings[i];
            w.U8((byte)s.Slot);
            w.U16((ushort)Math.Clamp(s.Points, 0, ushort.MaxValue));
            w.U16((ushort)Math.Clamp(s.Kills, 0, ushort.MaxValue));
            w.U16((ushort)Math.Clamp(s.Coins, 0, ushort.MaxValue));
        }
        return w.Overflowed ? 0 : w.Length;
    }

    private static ushort Tenths(float seconds) => float.IsFinite(seconds) ? (ushort)Math.Clamp((int)MathF.Round(seconds * 10), 0, ushort.MaxValue) : (ushort)0;

    // Fills the list only from a whole message in shape: a slot out of range or named twice refuses it.
    private static bool TryReadStandings(ReadOnlySpan<byte> packet, WireKind want, out int round, out float seconds, List<RoomArena.Standing> into)
    {
        round = 0;
        seconds = 0;
        var r = new WireReader(packet);
        if (!r.U8(out var kind) || kind != (byte)want || !r.U16(out var rn) || !r.U16(out var tenths) || !r.U8(out var n) || n > RoomArena.MAX_PLAYERS) return false;
        int start = into.Count, seen = 0;
        for (int i = 0; i < n; i++)
        {
            if (!r.U8(out var slot) || !r.U16(out var points) || !r.U16(out var kills) || !r.U16(out var coins)
                || slot >= RoomArena.MAX_PLAYERS || (seen & (1 << slot)) != 0)
            {
                into.RemoveRange(start, into.Count - start);
                return false;
            }
            seen |= 1 << slot;
            into.Add(new RoomArena.Standing(slot, points, kills, coins));
        }
        if (!r.AtEnd)
        {
            into.RemoveRange(start, into.Count - start);
            return false;
        }
        round = rn;
        seconds = tenths / 10f;
        return true;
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
