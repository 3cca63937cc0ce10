namespace Clobbix.Game;

/// <summary>The in-match overlay (skeleton: the screens fill it in).</summary>
public class ViewInGame : BaseBehaviour
{
    public virtual void ShowViewInGame() { }
    public virtual void HideMoveTip() { }
    public virtual void UpdateNumEnemy(int num, int total) { }
    public virtual void PlayerKillEnemy(int numKill) { }
}
