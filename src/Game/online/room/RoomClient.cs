using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The game's side of a room: connects, joins a room by name, sends this player's commands 30 times a second
/// (each packet with the last four frames), reads snapshots against the ones it acknowledged, predicts its own
/// character and keeps the others' snapshots for drawing them about 100 ms in the past. It believes the server
/// alone: a kill, a point, a round's result are what the server says. Call <see cref="Frame"/> once per
/// 1/60 s frame on the game's thread; nothing runs behind its back.
/// It trusts the server's word, not its bytes: a message out of shape is dropped and counted in
/// <see cref="Malformed"/>, one that makes no sense now (a snapshot before the match start, a second end of
/// the same round) in <see cref="Unexpected"/>, and a match start it cannot build, or one whose map fails
/// its check, ends the visit with the reason.
/// </summary>
public sealed class RoomClient : IDisposable
{
    public enum Phase
    {
        CONNECTING,
        JOINING,
        PLAYING,
        LOST,
    }

    /// <summary>Commands repeated in each packet: with one packet every two frames, one lost packet loses nothing.</summary>
    public const int COMMANDS_PER_PACKET = 4;
    /// <summary>How far in the past the others are drawn, in frames (100 ms).</summary>
    public const int INTERPOLATION_FRAMES = 6;
    /// <summary>No match start this long after connecting and the server is given up.</summary>
    public const float JOIN_SECONDS = 10f;
    /// <summary>Announcements kept for the consumer at most (it empties them each frame; more is a server gone wrong).</summary>
    public const int MAX_WAITING_EVENTS = 1024;
    /// <summary>A snapshot this many frames past the newest known (a minute) is not the same match.</summary>
    public const uint MAX_FRAMES_AHEAD = 3600;

    private readonly UdpLink _link;
    private readonly RoomMessages.Join _join;
    private readonly SnapshotHistory _history = new();
    private readonly Snapshot _incoming = new();
    private readonly NetCommand[] _sent = new NetCommand[COMMANDS_PER_PACKET];
    private readonly NetCommand[] _recent = new NetCommand[64];
    private readonly byte[] _packet = new byte[CommandCodec.MAX_SIZE];
    private uint _frame;
    private byte _strikes;
    // A double: frame numbers pass what a float counts exactly after three days of a room.
    private double _renderFrame;
    private readonly RoomMessages.Coin[] _coinsRead = new RoomMessages.Coin[RoomMessages.MAX_COINS_PER_MESSAGE];
    private readonly List<RoomArena.Standing> _standingsRead = new(RoomArena.MAX_PLAYERS);
    private readonly Func<double> _clock;
    private readonly double _started;

    /// <summary>Seconds on the machine's monotonic clock: what network waits are timed by, however the frames run.</summary>
    public static double WallSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <param name="manualNetwork">The link runs no threads of its own (many clients on a few threads: the benchmark).</param>
    /// <param name="clock">Seconds on a monotonic clock (tests give their own); the wall clock by default.</param>
    /// <param name="connectKey">What the server asks clients to connect with (the game's own by default).</param>
    public RoomClient(string host, int port, RoomMessages.Join join, bool manualNetwork = false, Func<double>? clock = null, string? connectKey = null)
    {
        _join = join;
        _strikes = join.Strikes;
        ResultRound = join.ResultRound;
        _clock = clock ?? WallSeconds;
        _started = _clock();
        _link = new UdpLink(host, port, connectKey ?? RoomMessages.CONNECT_KEY, OnPacket, manualNetwork, MaxMessagePieces);
    }

    /// <summary>How long the join has waited so far (0 once in the room or lost).</summary>
    public double WaitedSeconds => State is Phase.CONNECTING or Phase.JOINING ? _clock() - _started : 0;

    public Phase State { get; private set; } = Phase.CONNECTING;
    /// <summary>Why the room was lost, for the player to read.</summary>
    public string? LostReason { get; private set; }
    public RoomMessages.MatchStart? Match { get; private set; }
    /// <summary>Set when a match start came (a new round too); whoever builds the arena clears it.</summary>
    public bool MatchChanged { get; set; }
    public int YourSlot => Match?.YourSlot ?? -1;
    /// <summary>What takes this seat back after a drop (the server's, from the match start; 0 before it).</summary>
    public UInt128 SeatToken => Match?.Token ?? 0;
    /// <summary>The last round whose result came (0 before any): a rejoin says it, so a result missed while away comes again and no other.</summary>
    public int ResultRound { get; private set; }
    /// <summary>The strike counter as last sent: a rejoin goes on from it, so the server counts no strike twice or lost.</summary>
    public byte StrikeCounter => _strikes;
    /// <summary>The newest snapshot the server sent (null before the first).</summary>
    public Snapshot? Latest { get; private set; }
    public LocalPredictor Me { get; } = new();
    /// <summary>Kills the server announced since the consumer last emptied the list.</summary>
    public List<RoomArena.Kill> Kills { get; } = new();
    /// <summary>Pick-ups that came or went, as the server announced them, until the consumer empties the list.</summary>
    public List<RoomMessages.PickUp> PickUps { get; } = new();
    /// <summary>A coin the server announced: thrown just now, or lying there already.</summary>
    public readonly record struct CoinCame(RoomMessages.Coin Coin, bool Thrown);
    /// <summary>Coins that came, as the server announced them, until the consumer empties the list.</summary>
    public List<CoinCame> Coins { get; } = new();
    /// <summary>Coins the server says were taken (and by whom), until the consumer empties the list.</summary>
    public List<RoomMessages.CoinTaken> CoinsTaken { get; } = new();
    /// <summary>The coins this player has taken in the round, as the server counts them.</summary>
    public int RoundCoins { get; private set; }
    /// <summary>The standings as the server last sent them (each second), best first.</summary>
    public List<RoomArena.Standing> Scoreboard { get; } = new();
    /// <summary>Set when a scoreboard came; whoever shows it clears it.</summary>
    public bool ScoreboardChanged { get; set; }
    /// <summary>Seconds left in the round, as the server last said, counted down here between its words.</summary>
    public float SecondsLeft { get; private set; }
    /// <summary>True from a round's end until the next round's match start: nobody moves meanwhile.</summary>
    public bool BetweenRounds { get; private set; }
    /// <summary>Seconds until the next round, between two rounds.</summary>
    public float NextRoundSecondsLeft { get; private set; }

    /// <summary>A round's result as the server sent it: the round, the standings best first, and when the next begins.</summary>
    public sealed record RoundResult(int Round, List<RoomArena.Standing> Standings, float NextRoundSeconds);
    /// <summary>The last round's result, once a round has ended, until the consumer has shown it.</summary>
    public RoundResult? LastRound { get; private set; }
    /// <summary>How far each prediction was off, once per snapshot (for the tests and the figures).</summary>
    public List<float> PredictionErrors { get; } = new();
    public int StrikesGiven { get; private set; }

    /// <summary>The consumer has shown the last round's standings.</summary>
    public void LastRoundSeen() => LastRound = null;
    /// <summary>Messages dropped as out of shape.</summary>
    public long Malformed { get; private set; }
    /// <summary>Messages dropped as making no sense when they came: before the match start, a round ended twice, too many waiting.</summary>
    public long Unexpected { get; private set; }

    /// <summary>Pieces a message from the server may come in: enough for the longest level line, no more.</summary>
    private const int MaxMessagePieces = RoomMessages.MAX_LEVEL_LINE / 500 + 8;
    public long BytesReceived => _link.BytesReceived;
    public long BytesSent => _link.BytesSent;
    public int RoundTripMs => _link.RoundTripMs;
    public uint CommandFrame => _frame;

    /// <summary>One frame: what came in, this frame's command (predicted at once), and every other frame a packet out.</summary>
    public void Frame(bool steering, Vector3 direction, bool strike)
    {
        _link.Poll();
        switch (State)
        {
            case Phase.CONNECTING:
                if (_link.State == UdpLinkState.Connected)
                {
                    _link.SendReliable(RoomMessages.Write(_join));
                    State = Phase.JOINING;
                }
                break;
            case Phase.PLAYING:
                Play(steering, direction, strike);
                break;
        }
        // Timed by the clock, not by frames: a stalled or hurried frame loop neither stretches nor shortens the wait.
        if (State is Phase.CONNECTING or Phase.JOINING && _clock() - _started > JOIN_SECONDS) Lose("the server did not answer");
        if (_link.State == UdpLinkState.Closed && State != Phase.LOST)
        {
            string reason = _link.CloseReason ?? "the connection was lost";
            bool said = false;
            if (_link.CloseData is { } data && RoomMessages.TryReadRefused(data, out var why) && why.Length > 0)
            {
                reason = why;
                said = true;
            }
            // The server closing with its reason meant it; a link that went quiet or broke may come back.
            Lose(reason, byNetwork: !said && _link.ClosedByNetwork);
        }
    }

    /// <summary>The room was lost to the network (silence, a broken link), not closed by the server with a reason: worth joining again.</summary>
    public bool LostToNetwork { get; private set; }

    private void Lose(string reason, bool byNetwork = false)
    {
        State = Phase.LOST;
        LostReason = Readable(reason);
        LostToNetwork = byNetwork;
    }

    /// <summary>A server's words as the player reads them: no control characters, no longer than a line or two.</summary>
    public static string Readable(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, RoomMessages.MAX_REASON));
        foreach (char ch in text)
        {
            if (sb.Length >= RoomMessages.MAX_REASON) break;
            sb.Append(char.IsControl(ch) || char.IsSurrogate(ch) ? ' ' : ch);
        }
        var clean = sb.ToString().Trim();
        return clean.Length == 0 ? "no reason given" : clean;
    }

    // Announcements wait for the consumer only while there is a match to show them in, and only so many.
    private bool Keep<T>(List<T> list, in T item)
    {
        if (Match == null || list.Count >= MAX_WAITING_EVENTS)
        {
            Unexpected++;
            return false;
        }
        list.Add(item);
        return true;
    }

    private void Play(bool steering, Vector3 direction, bool strike)
    {
        _frame++;
        if (BetweenRounds) NextRoundSecondsLeft = MathF.Max(0, NextRoundSecondsLeft - LocalPredictor.FRAME);
        else SecondsLeft = MathF.Max(0, SecondsLeft - LocalPredictor.FRAME);
        // Between two rounds everyone stands still on the server: so does the prediction.
        if (BetweenRounds) steering = false;
        if (strike)
        {
            _strikes++;
            StrikesGiven++;
        }
        byte dir = NetCharacter.QuantiseYaw(MathF.Atan2(direction.X, direction.Z));
        var c = new NetCommand { frame = _frame, steering = steering && direction.LengthSquared() > 1e-8f, direction = dir, strikes = _strikes };
        int strikes = strike ? 1 : 0;
        _recent[_frame % _recent.Length] = c;
        Me.Step(c, strikes);
        _renderFrame += 1;
        if (_frame % 2 == 0 || _frame == 1)
        {
            int n = (int)Math.Min(COMMANDS_PER_PACKET, _frame);
            for (int i = 0; i < n; i++) _sent[i] = _recent[(_frame - (uint)i) % _recent.Length];
            int len = CommandCodec.Encode(Latest?.frame ?? 0, _sent.AsSpan(0, n), _packet);
            if (len > 0) _link.SendUnreliable(_packet.AsSpan(0, len));
        }
    }

    private void OnPacket(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (packet.IsEmpty) { Malformed++; return; }
        switch ((WireKind)packet[0])
        {
            case WireKind.SNAPSHOT: OnSnapshot(packet); break;
            case WireKind.MATCH_START:
                // Without its match start there is no arena to play in: one out of shape ends the visit.
                if (!RoomMessages.TryRead(packet, out var start))
                {
                    Malformed++;
                    Lose("the server's match start could not be read; leaving the room");
                    return;
                }
                if (RoomMessages.MapHash(start.LevelLine) != start.MapHash)
                {
                    Lose("the arena sent by the server did not match its own check; leaving the room");
                    return;
                }
                if (!RoomArena.CanPlay(start.LevelLine, out var unplayable))
                {
                    Lose("the server's arena cannot be built (" + unplayable + "); leaving the room");
                    return;
                }
                // Another seat than the one asked back (its wait was over, the room had closed): its rounds are counted afresh.
                if (start.Token != _join.Token) ResultRound = 0;
                Match = start;
                MatchChanged = true;
                // A new arena: what lay in the old one is gone with it.
                PickUps.Clear();
                Coins.Clear();
                CoinsTaken.Clear();
                RoundCoins = 0;
                SecondsLeft = start.SecondsLeft;
                BetweenRounds = false;
                Me.Reset();
                State = Phase.PLAYING;
                _renderFrame = Math.Max(0, (double)start.Frame - INTERPOLATION_FRAMES);
                break;
            case WireKind.KILL:
                if (RoomMessages.TryReadKill(packet, out _, out var kill)) Keep(Kills, kill);
                else Malformed++;
                break;
            case WireKind.PICK_UP:
                if (RoomMessages.TryReadPickUp(packet, out var pickUp)) Keep(PickUps, pickUp);
                else Malformed++;
                break;
            case WireKind.COINS_THROWN:
                if (!RoomMessages.TryReadCoins(packet, out bool thrown, _coinsRead, out int n)) { Malformed++; return; }
                for (int i = 0; i < n; i++) if (!Keep(Coins, new CoinCame(_coinsRead[i], thrown))) break;
                break;
            case WireKind.COIN_TAKEN:
                if (!RoomMessages.TryReadCoinTaken(packet, out var taken)) { Malformed++; return; }
                if (!Keep(CoinsTaken, taken)) return;
                if (taken.Taker == YourSlot && YourSlot >= 0) RoundCoins = taken.TakerCoins;
                break;
            case WireKind.SCOREBOARD:
                _standingsRead.Clear();
                if (!RoomMessages.TryReadScoreboard(packet, out _, out float left, _standingsRead)) { Malformed++; return; }
                if (Match == null) { Unexpected++; return; }
                Scoreboard.Clear();
                Scoreboard.AddRange(_standingsRead);
                ScoreboardChanged = true;
                SecondsLeft = left;
                // Our coins of the round as the server counts them: a seat taken back after a drop has them already.
                if (!BetweenRounds)
                    for (int i = 0; i < _standingsRead.Count; i++)
                        if (_standingsRead[i].Slot == YourSlot) RoundCoins = _standingsRead[i].Coins;
                break;
            case WireKind.ROUND_END:
                var standings = new List<RoomArena.Standing>(RoomArena.MAX_PLAYERS);
                if (!RoomMessages.TryReadRoundEnd(packet, out int round, out float next, standings)) { Malformed++; return; }
                // Only the round being played ends, and only once: a second word of it would grant its coins again.
                if (Match == null || BetweenRounds || round != Match.Round || round <= ResultRound) { Unexpected++; return; }
                ResultRound = round;
                LastRound = new RoundResult(round, standings, next);
                BetweenRounds = true;
                NextRoundSecondsLeft = next;
                RoundCoins = 0; // granted with the result
                SecondsLeft = 0;
                Scoreboard.Clear();
                Scoreboard.AddRange(standings);
                ScoreboardChanged = true;
                break;
            default:
                Malformed++;
                break;
        }
    }

    private void OnSnapshot(ReadOnlySpan<byte> packet)
    {
        // Before the match start there is no arena to put the characters in.
        if (Match == null) { Unexpected++; return; }
        var r = SnapshotCodec.Decode(packet, _history, _incoming, out var header);
        if (r != WireResult.OK)
        {
            if (r == WireResult.MALFORMED) Malformed++;
            return;
        }
        // Our slot is the one the match start gave; and a match runs on, it does not leap a minute ahead.
        uint known = Latest?.frame ?? Match.Frame;
        if (header.yourSlot != Match.YourSlot || (header.frame > known && header.frame - known > MAX_FRAMES_AHEAD))
        {
            Malformed++;
            return;
        }
        // Late ones (reordered by the network) only fill the history.
        bool newest = Latest == null || header.frame > Latest.frame;
        _history.Store(_incoming);
        if (!newest) return;
        Latest = _history.Find(header.frame);
        if (Latest == null) return;
        double target = Math.Max(0, (double)header.frame - INTERPOLATION_FRAMES);
        if (Math.Abs(_renderFrame - target) > INTERPOLATION_FRAMES * 2) _renderFrame = target;
        else _renderFrame += (target - _renderFrame) * 0.05f;
        int me = header.yourSlot;
        if (me < Snapshot.MAX_SLOTS && Latest.present[me])
        {
            var c = Latest.characters[me];
            bool wasAlive = Me.Known && Me.Server.State != SurvialCharacterState.DIE;
            float error = Me.Correct(c, header.lastCommand);
            if (error >= 0 && wasAlive && !BetweenRounds && c.State != SurvialCharacterState.DIE && error < LocalPredictor.SNAP_ERROR * 2) PredictionErrors.Add(error);
        }
    }

    /// <summary>
    /// Where to draw the character in <paramref name="slot"/> now: about 100 ms behind the newest snapshot,
    /// between the two snapshots around that time. False when the character is not in the arena then.
    /// </summary>
    public bool Interpolated(int slot, out Vector3 position, out float yawRadians, out NetCharacter character)
    {
        position = default;
        yawRadians = 0;
        character = default;
        if (Latest == null || (uint)slot >= Snapshot.MAX_SLOTS) return false;
        double floor = Math.Floor(_renderFrame);
        uint at = (uint)Math.Clamp(floor, 1, uint.MaxValue - 1);
        float t = (float)(_renderFrame - floor);
        Snapshot? a = null, b = null;
        // Both looks stay within the history's reach, whatever the frame numbers say.
        for (uint f = at, k = 0; k < SnapshotHistory.SIZE && f > 0; f--, k++) if ((a = _history.Find(f)) != null) break;
        for (uint f = at + 1, k = 0; k < SnapshotHistory.SIZE && f <= Latest.frame; f++, k++) if ((b = _history.Find(f)) != null) break;
        a ??= Latest;
        if (!a.present[slot]) { a = Latest; b = null; }
        if (!a.present[slot]) return false;
        character = a.characters[slot];
        position = character.Position;
        yawRadians = NetCharacter.YawRadians(character.yaw);
        if (b != null && b.present[slot] && b.frame > a.frame)
        {
            var cb = b.characters[slot];
            float k = (float)Math.Clamp((at + (double)t - a.frame) / ((double)b.frame - a.frame), 0, 1);
            var pb = cb.Position;
            if (Vector3.DistanceSquared(position, pb) < 16f) position = Vector3.Lerp(position, pb, k);
            float dy = MathF.IEEERemainder(NetCharacter.YawRadians(cb.yaw) - yawRadians, 2 * MathF.PI);
            yawRadians += dy * k;
            if (k > 0.5f) character = cb;
        }
        return true;
    }

    public void Dispose() => _link.Dispose();
}
