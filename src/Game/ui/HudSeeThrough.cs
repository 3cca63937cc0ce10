using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Keeps the pills at the top of the screen solid and readable, and lets the arena show through them only
/// while a character of the match stands under them (a bot near the far edge), so nobody is hidden there.
/// Buttons stay where they are and keep working.
/// </summary>
public sealed class HudSeeThrough : Behaviour
{
    public const float SEE_THROUGH_ALPHA = 0.45f;
    public CanvasGroup? group;
    /// <summary>The part of the layout the pills cover: this many canvas units down from its top, this far either side of its middle.</summary>
    public float topRoom = 120f, halfWidth = 360f;

    private Canvas? _canvas;

    protected override void Update()
    {
        if (group == null) return;
        var game = GameManager.game;
        bool showThrough = game.Alive() && game.state == SurvialController.GameState.PLAY && SomeoneUnder(game);
        float goal = showThrough ? SEE_THROUGH_ALPHA : 1f;
        if (group.alpha == goal) return;
        float step = Time.unscaledDeltaTime * 4f;
        group.alpha = group.alpha < goal ? MathF.Min(goal, group.alpha + step) : MathF.Max(goal, group.alpha - step);
    }

    private bool SomeoneUnder(SurvialController game)
    {
        var cam = Camera.main;
        _canvas ??= GetComponentInParent<Canvas>();
        if (cam == null || _canvas == null || !game.map.Alive()) return false;
        var window = _canvas.windowSize;
        float top = _canvas.size.Y / 2, bottom = top - topRoom;
        var list = game.map.characters;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Alive() || c.state == SurvialCharacterState.DIE) continue;
            // The head and the feet: either under the pills hides the character.
            for (int k = 0; k < 2; k++)
            {
                var v = cam.WorldToViewportPoint(c.transform.position + new Vector3(0, k * 1.8f * c.GetScale(), 0));
                if (v.Z <= 0) continue;
                float x = (v.X - 0.5f) * window.X, y = (v.Y - 0.5f) * window.Y;
                if (y > bottom && y < top + 40 && MathF.Abs(x) < halfWidth) return true;
            }
        }
        return false;
    }
}
