using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Lets the arena show through the top of the screen while a match is on: the level badge, the coin
/// counter and the enemy bar fade to see-through, so a bot near the far edge is not hidden under them.
/// Buttons stay where they are and keep working.
/// </summary>
public sealed class HudSeeThrough : Behaviour
{
    public const float PLAY_ALPHA = 0.55f;
    public CanvasGroup? group;

    protected override void Update()
    {
        if (group == null) return;
        var game = GameManager.game;
        bool playing = game.Alive() && game.state == SurvialController.GameState.PLAY;
        float goal = playing ? PLAY_ALPHA : 1f;
        if (group.alpha == goal) return;
        float step = Time.unscaledDeltaTime * 4f;
        group.alpha = group.alpha < goal ? MathF.Min(goal, group.alpha + step) : MathF.Max(goal, group.alpha - step);
    }
}
