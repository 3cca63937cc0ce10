namespace Clobbix.Game;

/// <summary>
/// The replay file: what a match needs to be played again from its inputs.
/// <code>
/// "CLOBBIX-REPLAY\n"  format byte  varint n  n bytes of header JSON (<see cref="ReplayHeader"/>)
/// then records, in frame order, each starting with varint (frames since the last record &lt;&lt; 2 | kind):
///   kind 0 command  [varint slot, with several players] flags (1 steering, 2 strikes) [angle] [varint new strikes]
///   kind 1 event    the event's byte; Play adds varint players and per player varint (weapon + 2)
///   kind 2 hashes   varint n, the low byte of the state hash of each of the n frames up to this one, 8 bytes of this frame's whole hash
///   kind 3 end      the match was recorded to its end (the file was closed, not cut)
/// </code>
/// A command is written only when it changes. The hashes come once a second, and the file is flushed then,
/// so a game killed mid-match leaves a file that plays up to its last second.
/// </summary>
public static class ReplayFormat
{
    public static readonly byte[] Magic = "CLOBBIX-REPLAY\n"u8.ToArray();
    public const byte Version = 1;

    public const int KIND_COMMAND = 0, KIND_EVENT = 1, KIND_HASHES = 2, KIND_END = 3;
    public const byte FLAG_STEERING = 1, FLAG_STRIKES = 2;

    /// <summary>Frames between two hash records (and two flushes).</summary>
    public const int HASH_BLOCK = 60;

    /// <summary>The largest replay file read (about 100 hours of one player).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public const int MaxHeaderBytes = 1024 * 1024;
    public const int MaxPlayers = 64;
}

/// <summary>What a replay starts from: the match's seed, level, players and the settings that shape the simulation.</summary>
public sealed class ReplayHeader
{
    /// <summary>The game's version that recorded it: another version may play the same inputs differently.</summary>
    public string game = "";
    public int seed;
    public int level;
    public string levelLine = "";
    /// <summary>The weapon catalogue in force (a remote value): reach, wind-up and reload decide the fights.</summary>
    public string weaponConfig = "";
    public int players = 1;
    public int localSlot;
    /// <summary>The local player's weapon as the match was prepared.</summary>
    public int weapon = -1;
    /// <summary>Multiplayer rules: the round's length in seconds; 0 for single-player rules.</summary>
    public float roundSeconds;
    public string recordedAt = "";
}
