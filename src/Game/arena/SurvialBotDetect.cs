/*
 * Passes bots, players and pick-ups that enter the trigger to the bot's DetectSomething, which
 * rolls the odds of a chase; entries outside PLAY, and the bot's own body, are ignored.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A bot's sensing volume, wider than its weapon's reach.</summary>
public class SurvialBotDetect : BaseBehaviour
{
    public SurvialBot bot = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        var g = GameManager.game;
        if (!g.Alive() || g.state != GameState.PLAY || bot == null) return;
        var go = other.gameObject;
        if (go == bot.gameObject) return;
        var t = go.tag;
        if (t == Tags.BOT || t == Tags.PLAYER || t == Tags.PICK_ITEM) bot.DetectSomething(go);
    }
}
