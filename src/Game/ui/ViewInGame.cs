namespace Clobbix.Game;

/// <summary>The in-match overlay (skeleton: the interface side fills it in).</summary>
public class ViewInGame : BaseBehaviour
{
    public virtual void PlayerKillEnemy(int numKill) { }
    public virtual void HideMoveTip() { }
}
