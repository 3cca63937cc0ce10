using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// One player's place in the arena: who drives it (its command source), this frame's command, the
/// character it drives now (a new one after each revive or respawn) and what it has earned this match.
/// Slot 0 is the local player by default: the camera, HUD, radar and sound follow it.
/// </summary>
public sealed class PlayerSlot
{
    public readonly int index;
    public ICommandSource? source;
    public PlayerCommand command;
    public SurvialPlayer? character;
    /// <summary>The skin of this slot's characters; -1 takes the one the local record equips.</summary>
    public int skin = -1;
    /// <summary>The weapon this slot's characters start with; -1 takes the local player's (the chosen or the equipped one).</summary>
    public int weapon = -1;
    public int kills;
    public int coins;
    /// <summary>Points of the character when it last died (a respawn in a timed round starts again from 1).</summary>
    public int lastPoints;

    // The strikes the character has already been asked for; a new character starts from the count so far.
    private uint _strikesTaken;

    public PlayerSlot(int index) => this.index = index;

    /// <summary>The points the slot's character holds now; none while it is dead (its killer took them).</summary>
    public int Points => character.Alive() && character!.state != SurvialCharacterState.DIE ? character.point : 0;

    /// <summary>True once per strike asked for in the command (and not yet taken).</summary>
    public bool TakeStrike()
    {
        if (command.strikes == _strikesTaken) return false;
        _strikesTaken = command.strikes;
        return true;
    }

    /// <summary>Forgets strikes asked for before now (a new character must not strike for them).</summary>
    public void SkipStrikes() => _strikesTaken = command.strikes;

    /// <summary>A new match: no command, nothing earned.</summary>
    public void Reset()
    {
        command = default;
        _strikesTaken = 0;
        kills = coins = lastPoints = 0;
        character = null;
    }
}
