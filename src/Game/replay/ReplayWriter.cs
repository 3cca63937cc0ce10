/*
 * Turns match callbacks into a compact byte stream, one file per match. MatchPrepared opens the
 * file and writes the header, MatchEvent and Commands append records stamped with a frame, and
 * Finish seals the file; the next MatchPrepared and Dispose go through Finish too. Records gather
 * in one buffer and reach the disk through Flush. A null _file means nothing is being recorded,
 * and the callbacks then return at once. Frames and strike counts are stored as differences from
 * earlier ones, so records only make sense read in order.
 */
using System.Text;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Records matches (see <see cref="ReplayFormat"/>): the first into its file, each later one beside it with
/// "-2", "-3" ... before the extension. Nothing is allocated per frame; a file that cannot be written is
/// logged once and the match plays on unrecorded.
/// </summary>
public sealed class ReplayWriter : IMatchObserver, IDisposable
{
    private readonly string _path;
    private int _matches;
    private FileStream? _file;
    private byte[] _buf = new byte[8192];
    private int _len;
    private int _lastFrame;
    /// <summary>
    /// Last command written for each slot. An entry counts only while _known is true at the same
    /// index, so a new match needs to clear _known alone.
    /// </summary>
    private readonly PlayerCommand[] _last = new PlayerCommand[ReplayFormat.MaxPlayers];
    private readonly bool[] _known = new bool[ReplayFormat.MaxPlayers];
    private readonly byte[] _hashes = new byte[ReplayFormat.HASH_BLOCK];
    private int _hashCount;
    private ulong _lastHash;
    private int _players;
    /// <summary>
    /// Frame of the newest hash, kept so that Finish can stamp a block that is not yet full.
    /// </summary>
    private int _hashedFrame;
    private SurvialController? _game;

    public ReplayWriter(string path) => _path = path;

    /// <summary>The file the match being recorded goes to; null before the first match or after a failure.</summary>
    public string? CurrentPath { get; private set; }

    /// <summary>Where match <paramref name="n"/> (from 1) of a recording to <paramref name="path"/> goes.</summary>
    public static string PathOf(string path, int n)
    {
        if (n <= 1) return path;
        var ext = Path.GetExtension(path);
        // "run.dat" with n = 3 gives "run-3.dat"; without an extension the number simply goes at
        // the end.
        return path[..^ext.Length] + "-" + n + ext;
    }

    public void MatchPrepared(SurvialController game)
    {
        Finish();
        _game = game;
        // Counted before the file is opened, so a match whose file cannot be created still uses up
        // its number.
        _matches++;
        // The cap keeps slot indexes inside _last and _known; players beyond it are not recorded.
        _players = Math.Min(game.players.Count, ReplayFormat.MaxPlayers);
        var header = new ReplayHeader
        {
            game = Application.version,
            seed = game.matchSeed,
            level = game.levelPrepared,
            levelLine = game.map != null ? game.map.lastLevelLine ?? "" : "",
            weaponConfig = GameJson.ToJson(RemoteConfig.CONFIG.weaponConfig),
            players = _players,
            localSlot = game.localSlot,
            weapon = (int)GameManager.weaponSelected,
            roundSeconds = game.rules is MultiplayerRules m ? m.roundSeconds : 0,
            recordedAt = DateTime.UtcNow.ToString("o"),
        };
        var path = PathOf(_path, _matches);
        try
        {
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            CurrentPath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record the match to {path}: {ex.Message}");
            return;
        }
        _len = 0;
        _lastFrame = 0;
        _hashCount = 0;
        _hashedFrame = 0;
        Array.Clear(_known);
        Put(ReplayFormat.Magic);
        PutByte(ReplayFormat.Version);
        var json = Encoding.UTF8.GetBytes(GameJson.ToJson(header));
        // The JSON has no end mark, so its byte length goes first.
        PutVar((uint)json.Length);
        Put(json);
        Flush();
    }

    public void MatchEvent(int frame, MatchEventKind kind)
    {
        if (_file == null) return;
        Record(frame, ReplayFormat.KIND_EVENT);
        PutByte((byte)kind);
        if (kind != MatchEventKind.Play || _game == null) return;
        PutVar((uint)_players);
        for (int i = 0; i < _players; i++)
        {
            var c = _game.players[i].character;
            // Shifted by 2 to stay unsigned: a character that is not alive (-1) is written as 1,
            // weapon 0 as 2.
            PutVar((uint)((c.Alive() ? c!.weaponEquiped : -1) + 2));
        }
    }

    public void Commands(int frame, IReadOnlyList<PlayerSlot> players)
    {
        if (_file == null) return;
        _hashedFrame = frame;
        _lastHash = ArenaStateHash.Of(_game);
        // Only the low byte is kept for each frame; WriteHashes adds the full value of the block's
        // last one. The array cannot overflow, because a full block is written out and the count
        // reset straight away.
        _hashes[_hashCount++] = (byte)_lastHash;
        if (_hashCount == ReplayFormat.HASH_BLOCK) WriteHashes(frame);
        int n = Math.Min(players.Count, _players);
        for (int i = 0; i < n; i++)
        {
            var c = players[i].command;
            if (_known[i] && c == _last[i]) continue;
            // Strikes is a running count, so only the increase is written: 7 after 5 gives 2. A
            // slot's first command in a match counts from 0.
            uint strikes = c.strikes - (_known[i] ? _last[i].strikes : 0u);
            Record(frame, ReplayFormat.KIND_COMMAND);
            // With one player the slot number is left out, so a reader must take the player count
            // from the header.
            if (_players > 1) PutVar((uint)i);
            byte flags = (byte)((c.steering ? ReplayFormat.FLAG_STEERING : 0) | (strikes != 0 ? ReplayFormat.FLAG_STRIKES : 0));
            PutByte(flags);
            if (c.steering) PutByte(c.angle);
            if (strikes != 0) PutVar(strikes);
            _last[i] = c;
            _known[i] = true;
        }
        if (_file == null) return;
        if (_hashCount == 0) Flush(); // once a second the file on disk catches up
    }

    private void WriteHashes(int frame)
    {
        Record(frame, ReplayFormat.KIND_HASHES);
        PutVar((uint)_hashCount);
        Put(_hashes.AsSpan(0, _hashCount));
        // All 64 bits of the last hash, lowest byte first.
        for (int b = 0; b < 8; b++) PutByte((byte)(_lastHash >> (8 * b)));
        _hashCount = 0;
    }

    /// <summary>Ends the match's file: the last hashes, the end mark, closed.</summary>
    public void Finish()
    {
        if (_file == null) return;
        if (_hashCount > 0) WriteHashes(_hashedFrame);
        // Stamped with the last recorded frame, so its frame difference is 0.
        Record(_lastFrame, ReplayFormat.KIND_END);
        Flush();
        // The Flush above may have failed and already cleared _file.
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }

    public void Dispose() => Finish();

    private void Record(int frame, int kind)
    {
        // A frame earlier than the last one written gives a difference of 0, and _lastFrame never
        // moves back within a match. The kind takes the low two bits: a step of 3 frames is stored
        // as 12 plus the kind.
        int delta = Math.Max(0, frame - _lastFrame);
        _lastFrame = Math.Max(_lastFrame, frame);
        PutVar(((uint)delta << 2) | (uint)kind);
    }

    private void Flush()
    {
        if (_file == null || _len == 0) return;
        try
        {
            _file.Write(_buf, 0, _len);
            _file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording to {CurrentPath} stopped: {ex.Message}");
            try { _file.Dispose(); } catch (IOException) { }
            // From here the callbacks do nothing until MatchPrepared opens another file.
            _file = null;
        }
        _len = 0;
    }

    private void Room(int n)
    {
        if (_len + n <= _buf.Length) return;
        Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
    }

    private void PutByte(byte b)
    {
        Room(1);
        _buf[_len++] = b;
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    private void PutVar(uint v)
    {
        // Seven bits go in each byte, so 32 bits need at most five. The high bit says that more
        // follow: 300 becomes 172, then 2.
        Room(5);
        while (v >= 0x80)
        {
            _buf[_len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_len++] = (byte)v;
    }
}
