using System.Text;
using System.Text.Json;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>One change of a slot's command, from its frame on.</summary>
public readonly record struct ReplayCommand(int frame, int slot, PlayerCommand command);

/// <summary>A move of the match at the top of a frame; a Play names each player's weapon.</summary>
public readonly record struct ReplayEvent(int frame, MatchEventKind kind, int[] weapons);

/// <summary>A replay file as read: its header, its records up to the end or the first damage.</summary>
public sealed class ReplayData
{
    public ReplayHeader header = new();
    public readonly List<ReplayCommand> commands = new();
    public readonly List<ReplayEvent> events = new();
    /// <summary>The low byte of the recorded state hash of frame f at f - 1; frames past its length were not hashed.</summary>
    public byte[] hashLow = [];
    public int hashedFrames;
    /// <summary>The whole recorded hash of the frames that close a hash record.</summary>
    public readonly Dictionary<int, ulong> hashFull = new();
    /// <summary>The last frame the file tells anything about: the replay plays to here.</summary>
    public int lastFrame;
    /// <summary>The file ends with the end mark: the game closed it.</summary>
    public bool complete;
    /// <summary>Why the file stops early (cut or damaged), or null.</summary>
    public string? damage;
}

/// <summary>Reads replay files (see <see cref="ReplayFormat"/>): never throws on what a file holds.</summary>
public static class ReplayReader
{
    /// <summary>The replay in <paramref name="path"/>, or null with what makes it unusable in <paramref name="error"/>.</summary>
    public static ReplayData? Read(string path, out string error)
    {
        byte[] bytes;
        try { bytes = UserFile.ReadBytes(path, ReplayFormat.MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            error = $"Cannot read the replay {path}: {ex.Message}";
            return null;
        }
        var data = Parse(bytes, out error);
        if (data == null) error = $"The replay {path} {error}";
        return data;
    }

    /// <summary>The replay in <paramref name="bytes"/>, or null with the reason (a phrase after "the replay ...").</summary>
    public static ReplayData? Parse(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        var magic = ReplayFormat.Magic;
        if (bytes.Length < magic.Length + 1 || !bytes[..magic.Length].SequenceEqual(magic))
        {
            error = "is not a Clobbix replay.";
            return null;
        }
        int at = magic.Length;
        byte version = bytes[at++];
        if (version != ReplayFormat.Version)
        {
            error = $"is in replay format {version}; this game reads format {ReplayFormat.Version}.";
            return null;
        }
        if (!ReadVar(bytes, ref at, out uint headerLength) || headerLength > ReplayFormat.MaxHeaderBytes || at + headerLength > bytes.Length)
        {
            error = "is cut or damaged in its header.";
            return null;
        }
        ReplayHeader? header;
        try { header = GameJson.FromJson<ReplayHeader>(Encoding.UTF8.GetString(bytes.Slice(at, (int)headerLength))); }
        catch (Exception ex) when (ex is JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            error = "has a damaged header: " + ex.Message;
            return null;
        }
        at += (int)headerLength;
        if (header == null || header.players < 1 || header.players > ReplayFormat.MaxPlayers || header.localSlot < 0 || header.localSlot >= header.players)
        {
            error = "has a damaged header (its players).";
            return null;
        }
        if (header.game != Application.version)
        {
            error = $"was recorded by Clobbix {(header.game.Length > 0 ? header.game : "of an unknown version")}; this is {Application.version}, which may play the same inputs differently.";
            return null;
        }
        if (!LevelText.Check(header.levelLine, out _, out var levelError, out _))
        {
            error = "holds a level that cannot be played: " + levelError;
            return null;
        }
        var data = new ReplayData { header = header };
        ReadRecords(bytes, at, data);
        return data;
    }

    private static void ReadRecords(ReadOnlySpan<byte> bytes, int at, ReplayData data)
    {
        int players = data.header.players;
        var strikes = new uint[players];
        var hashLow = new List<byte>();
        int frame = 0;
        while (at < bytes.Length)
        {
            int start = at;
            if (!ReadVar(bytes, ref at, out uint head)) { Damaged(data, frame, start, "a record is cut"); break; }
            long next = (long)frame + (head >> 2);
            if (next > int.MaxValue / 2) { Damaged(data, frame, start, "a frame number is out of range"); break; }
            int f = (int)next;
            int kind = (int)(head & 3);
            bool ok = kind switch
            {
                ReplayFormat.KIND_COMMAND => ReadCommand(bytes, ref at, data, f, strikes),
                ReplayFormat.KIND_EVENT => ReadEvent(bytes, ref at, data, f),
                ReplayFormat.KIND_HASHES => ReadHashes(bytes, ref at, data, f, hashLow),
                _ => true,
            };
            if (!ok) { Damaged(data, frame, start, "a record is cut or damaged"); break; }
            frame = f;
            data.lastFrame = Math.Max(data.lastFrame, f);
            if (kind == ReplayFormat.KIND_END)
            {
                data.complete = true;
                break;
            }
        }
        if (!data.complete && data.damage == null) data.damage = $"is cut after frame {data.lastFrame} (the game was stopped while recording)";
        data.hashLow = hashLow.ToArray();
        data.hashedFrames = data.hashLow.Length;
    }

    private static void Damaged(ReplayData data, int frame, int offset, string what) =>
        data.damage = $"is damaged after frame {frame} ({what} at byte {offset})";

    private static bool ReadCommand(ReadOnlySpan<byte> bytes, ref int at, ReplayData data, int frame, uint[] strikes)
    {
        uint slot = 0;
        if (data.header.players > 1 && (!ReadVar(bytes, ref at, out slot) || slot >= data.header.players)) return false;
        if (at >= bytes.Length) return false;
        byte flags = bytes[at++];
        if ((flags & ~(ReplayFormat.FLAG_STEERING | ReplayFormat.FLAG_STRIKES)) != 0) return false;
        var c = new PlayerCommand { steering = (flags & ReplayFormat.FLAG_STEERING) != 0 };
        if (c.steering)
        {
            if (at >= bytes.Length) return false;
            c.angle = bytes[at++];
        }
        if ((flags & ReplayFormat.FLAG_STRIKES) != 0)
        {
            if (!ReadVar(bytes, ref at, out uint more) || more == 0) return false;
            strikes[slot] += more;
        }
        c.strikes = strikes[slot];
        data.commands.Add(new ReplayCommand(frame, (int)slot, c));
        return true;
    }

    private static bool ReadEvent(ReadOnlySpan<byte> bytes, ref int at, ReplayData data, int frame)
    {
        if (at >= bytes.Length) return false;
        var kind = (MatchEventKind)bytes[at++];
        if (kind == MatchEventKind.Revive)
        {
            data.events.Add(new ReplayEvent(frame, kind, []));
            return true;
        }
        if (kind != MatchEventKind.Play) return false;
        if (!ReadVar(bytes, ref at, out uint n) || n != data.header.players) return false;
        var weapons = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (!ReadVar(bytes, ref at, out uint w) || w > (uint)WeaponDataType.NUM + 2) return false;
            weapons[i] = (int)w - 2;
        }
        data.events.Add(new ReplayEvent(frame, kind, weapons));
        return true;
    }

    private static bool ReadHashes(ReadOnlySpan<byte> bytes, ref int at, ReplayData data, int frame, List<byte> hashLow)
    {
        if (!ReadVar(bytes, ref at, out uint n) || n == 0 || n > ReplayFormat.HASH_BLOCK || at + n + 8 > bytes.Length) return false;
        // The frames of a hash record follow on from the ones before: a gap or an overlap is damage.
        if (hashLow.Count + n != frame) return false;
        for (int i = 0; i < n; i++) hashLow.Add(bytes[at + i]);
        at += (int)n;
        ulong full = 0;
        for (int b = 0; b < 8; b++) full |= (ulong)bytes[at + b] << (8 * b);
        at += 8;
        data.hashFull[frame] = full;
        return true;
    }

    private static bool ReadVar(ReadOnlySpan<byte> bytes, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length) return false;
            byte b = bytes[at++];
            if (shift == 28 && b > 0x0F) return false;
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
