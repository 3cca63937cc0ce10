namespace Clobbix.Game;

/// <summary>The game-over screen with the revive offer (skeleton: the screens fill it in).</summary>
public class ViewGameOver : BaseBehaviour
{
    public virtual void Show() { }
}
