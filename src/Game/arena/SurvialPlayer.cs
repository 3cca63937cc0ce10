namespace Clobbix.Game;

// Stand-in until the player character lands; the arena replaces this file.
public class SurvialPlayer : BaseBehaviour
{
}
