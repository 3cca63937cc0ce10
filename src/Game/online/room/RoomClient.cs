using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The game's side of a room: connects, joins a room by name, sends this player's commands 30 times a second
/// (each packet with the last four frames), reads snapshots against the ones it acknowledged, predicts its own
/// character and keeps the others' snapshots for drawing them about 100 ms in the past. It believes the server
/// alone: a kill, a point, a round's result are what the server says. Call <see cref="Frame"/> once per
/// 1/60 s frame on the game's thread; nothing runs behind its back.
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

    private readonly UdpLink _link;
    private readonly RoomMessages.Join _join;
    private readonly SnapshotHistory _history = new();
    private readonly Snapshot _incoming = new();
    private readonly NetCommand[] _sent = new NetCommand[COMMANDS_PER_PACKET];
    private readonly NetCommand[] _recent = new NetCommand[64];
    private readonly byte[] _packet = new byte[CommandCodec.MAX_SIZE];
    private uint _frame;
    private byte _strikes;
    private float _renderFrame;
    private readonly Func<double> _clock;
    private readonly double _started;

    /// <summary>Seconds on the machine's monotonic clock: what network waits are timed by, however the frames run.</summary>
    public static double WallSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <param name="manualNetwork">The link runs no threads of its own (many clients on a few threads: the benchmark).</param>
    /// <param name="clock">Seconds on a monotonic clock (tests give their own); the wall clock by default.</param>
    public RoomClient(string host, int port, RoomMessages.Join join, bool manualNetwork = false, Func<double>? clock = null)
    {
        _join = join;
        _strikes = join.Strikes;
        _clock = clock ?? WallSeconds;
        _started = _clock();
        _link = new UdpLink(host, port, RoomMessages.CONNECT_KEY, OnPacket, manualNetwork);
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
    /// <summary>The newest snapshot the server sent (null before the first).</summary>
    public Snapshot? Latest { get; private set; }
    public LocalPredictor Me { get; } = new();
    /// <summary>Kills the server announced since the consumer last emptied the list.</summary>
    public List<RoomArena.Kill> Kills { get; } = new();
    /// <summary>Pick-ups that came or went, as the server announced them, until the consumer empties the list.</summary>
    public List<RoomMessages.PickUp> PickUps { get; } = new();
    /// <summary>The last round's standings, once a round has ended.</summary>
    public List<RoomArena.Standing>? LastRound { get; private set; }
    /// <summary>How far each prediction was off, once per snapshot (for the tests and the figures).</summary>
    public List<float> PredictionErrors { get; } = new();
    public int StrikesGiven { get; private set; }

    /// <summary>The consumer has shown the last round's standings.</summary>
    public void LastRoundSeen() => LastRound = null;
    public long Malformed { get; private set; }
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
            if (_link.CloseData is { } data && RoomMessages.TryReadRefused(data, out var said) && said.Length > 0) reason = said;
            Lose(reason);
        }
    }

    private void Lose(string reason)
    {
        State = Phase.LOST;
        LostReason = reason;
    }

    private void Play(bool steering, Vector3 direction, bool strike)
    {
        _frame++;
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
                if (!RoomMessages.TryRead(packet, out var start)) { Malformed++; return; }
                if (RoomMessages.MapHash(start.LevelLine) != start.MapHash)
                {
                    Lose("the arena sent by the server did not match its own check; leaving the room");
                    return;
                }
                Match = start;
                MatchChanged = true;
                PickUps.Clear(); // a new arena: what lay in the old one is gone with it
                Me.Reset();
                State = Phase.PLAYING;
                _renderFrame = start.Frame - INTERPOLATION_FRAMES;
                break;
            case WireKind.KILL:
                if (RoomMessages.TryReadKill(packet, out _, out var kill)) Kills.Add(kill);
                else Malformed++;
                break;
            case WireKind.PICK_UP:
                if (RoomMessages.TryReadPickUp(packet, out var pickUp)) PickUps.Add(pickUp);
                else Malformed++;
                break;
            case WireKind.ROUND_END:
                if (RoomMessages.TryReadRoundEnd(packet, out _, out var standings)) LastRound = standings;
                else Malformed++;
                break;
            default:
                Malformed++;
                break;
        }
    }

    private void OnSnapshot(ReadOnlySpan<byte> packet)
    {
        var r = SnapshotCodec.Decode(packet, _history, _incoming, out var header);
        if (r != WireResult.OK)
        {
            if (r == WireResult.MALFORMED) Malformed++;
            return;
        }
        // Late ones (reordered by the network) only fill the history.
        bool newest = Latest == null || header.frame > Latest.frame;
        _history.Store(_incoming);
        if (!newest) return;
        Latest = _history.Find(header.frame);
        if (Latest == null) return;
        float target = header.frame - INTERPOLATION_FRAMES;
        if (MathF.Abs(_renderFrame - target) > INTERPOLATION_FRAMES * 2) _renderFrame = target;
        else _renderFrame += (target - _renderFrame) * 0.05f;
        int me = header.yourSlot;
        if (me < Snapshot.MAX_SLOTS && Latest.present[me])
        {
            var c = Latest.characters[me];
            bool wasAlive = Me.Known && Me.Server.State != SurvialCharacterState.DIE;
            float error = Me.Correct(c, header.lastCommand);
            if (error >= 0 && wasAlive && c.State != SurvialCharacterState.DIE && error < LocalPredictor.SNAP_ERROR * 2) PredictionErrors.Add(error);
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
        uint at = (uint)Math.Max(1, (int)MathF.Floor(_renderFrame));
        float t = _renderFrame - MathF.Floor(_renderFrame);
        Snapshot? a = null, b = null;
        for (uint f = at; f + SnapshotHistory.SIZE > at && f > 0; f--) if ((a = _history.Find(f)) != null) break;
        for (uint f = at + 1; f <= Latest.frame; f++) if ((b = _history.Find(f)) != null) break;
        a ??= Latest;
        if (!a.present[slot]) { a = Latest; b = null; }
        if (!a.present[slot]) return false;
        character = a.characters[slot];
        position = character.Position;
        yawRadians = NetCharacter.YawRadians(character.yaw);
        if (b != null && b.present[slot] && b.frame > a.frame)
        {
            var cb = b.characters[slot];
            float k = Math.Clamp((at + t - a.frame) / (b.frame - a.frame), 0f, 1f);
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
