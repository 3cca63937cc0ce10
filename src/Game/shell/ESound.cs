/*
 * Gives each sound a fixed number, 0 to 29 without gaps, written out so that moving or inserting a
 * line leaves the other ids unchanged.
 */
namespace Clobbix.Game;

/// <summary>Sound ids.</summary>
public enum ESound
{
    /// <summary>
    /// Being zero, this is what an ESound field holds until it is set.
    /// </summary>
    NON = 0,
    MUSIC_GAME = 1,
    BUTTON = 2,
    COIN = 3,
    HAMMER = 4,
    KILL_GOOD = 5,
    LOSE = 6,
    PLAYER_REVIVE = 7,
    PLAYER_RUN = 8,
    REWARD = 9,
    START_GAME = 10,
    WIN = 11,
    MUSIC_LOBBY = 12,
    KILL_PERFECT = 13,
    KILL_GREAT = 14,
    HAND = 15,
    PISTOL = 16,
    RIFLE = 17,
    SPRAY_BOTTLE = 18,
    TRUMPET = 19,
    STICK = 20,
    HAMMER_THOR = 21,
    MORTA = 22,
    AXE = 23,
    COLLECT_ITEM = 24,
    KILL_DOUBLE = 25,
    KILL_MULTI = 26,
    KILL_ULTRA = 27,
    OBSTACLE_BREAK = 28,
    /// <summary>A bot winding up a strike at the player (our addition).</summary>
    BOT_WINDUP = 29,
}
