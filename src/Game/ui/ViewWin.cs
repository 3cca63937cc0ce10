namespace Clobbix.Game;

/// <summary>The win screen (skeleton: the screens fill it in).</summary>
public class ViewWin : BaseBehaviour
{
    public virtual void Show(int collectCoin, int rewardCoin) { }
}
