using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// How a match is won and lost. These are the single-player rules of the ladder: the last bot's death
/// wins, the local player's death ends the match (a revive may follow), coins go to the progress record.
/// </summary>
public class MatchRules
{
    public virtual bool PlayerDeathEndsMatch => true;
    public virtual bool LastBotWins => true;
    /// <summary>Coins the local player collects go to the stored balance.</summary>
    public virtual bool CreditsCoins => true;
    /// <summary>Struck bots, broken obstacles and opened chests throw coins here (not where a server throws them).</summary>
    public virtual bool ThrowsCoins => true;

    /// <summary>Once a frame while the match is played.</summary>
    public virtual void Update(SurvialController game, float dt) { }

    /// <summary>A player's character died and its death does not end the match.</summary>
    public virtual void PlayerDied(SurvialController game, SurvialPlayer player) { }

    /// <summary>A new match is prepared.</summary>
    public virtual void Reset(SurvialController game) { }
}

/// <summary>
/// Several players in a timed round: a killed player comes back after <see cref="respawnDelay"/> with the
/// start shield, the one with most points when the time is up wins, and nothing of the round is credited to
/// the local progress record (a server grants what is earned online). Only multiplayer modes switch it on.
/// </summary>
public sealed class MultiplayerRules : MatchRules
{
    public float roundSeconds = 180f;
    public float respawnDelay = 3f;
    /// <summary>Seconds left in the round being played.</summary>
    public float timeLeft;
    /// <summary>Who had most points when the round ended (ties go to the lower slot); null before.</summary>
    public PlayerSlot? winner;

    public override bool PlayerDeathEndsMatch => false;
    public override bool LastBotWins => false;
    public override bool CreditsCoins => false;

    public override void Reset(SurvialController game)
    {
        timeLeft = roundSeconds;
        winner = null;
    }

    public override void Update(SurvialController game, float dt)
    {
        timeLeft -= dt;
        if (timeLeft > 0) return;
        winner = Leader(game);
        game.RoundOver(winner);
    }

    /// <summary>The slot with most points now (ties: more kills, then the lower slot).</summary>
    public static PlayerSlot? Leader(SurvialController game)
    {
        PlayerSlot? best = null;
        for (int i = 0; i < game.players.Count; i++)
        {
            var s = game.players[i];
            if (best == null || s.Points > best.Points || s.Points == best.Points && s.kills > best.kills) best = s;
        }
        return best;
    }

    public override void PlayerDied(SurvialController game, SurvialPlayer player)
    {
        var slot = player.slot;
        if (slot == null) return;
        slot.lastPoints = player.point;
        game.DelayToCallFunc(respawnDelay, () => Respawn(game, slot, player));
    }

    private static void Respawn(SurvialController game, PlayerSlot slot, SurvialPlayer dead)
    {
        if (game.state != SurvialController.GameState.PLAY || !ReferenceEquals(slot.character, dead) || !game.map.Alive()) return;
        var made = game.map.SpawnPlayer(slot, game.map.GetStartPosInMap());
        made?.Revive();
    }
}

/// <summary>
/// The arena of an online room as this machine shows it: the server decides every death, round and coin, so
/// nothing here ends the match, throws a coin or credits one to the progress record.
/// </summary>
public sealed class RoomClientRules : MatchRules
{
    public override bool PlayerDeathEndsMatch => false;
    public override bool LastBotWins => false;
    public override bool CreditsCoins => false;
    public override bool ThrowsCoins => false;
}
