namespace Clobbix.Game;

/// <summary>The first byte of every packet between the game and the room server.</summary>
public enum WireKind : byte
{
    // Unreliable, 30 a second each way.
    COMMANDS = 1,
    SNAPSHOT = 2,
    // Reliable and ordered.
    JOIN = 10,
    MATCH_START = 11,
    KILL = 12,
    PICK_UP = 13,
    COINS_THROWN = 14,
    ROUND_END = 15,
    SCOREBOARD = 16,
    REFUSED = 17,
    COIN_TAKEN = 18,
}

/// <summary>What the reader made of a packet.</summary>
public enum WireResult
{
    OK,
    /// <summary>Cut, oversized, out of range or trailing bytes: dropped and counted.</summary>
    MALFORMED,
    /// <summary>A delta against a snapshot this side no longer (or never) had: dropped, the next full one mends it.</summary>
    NO_BASELINE,
}
