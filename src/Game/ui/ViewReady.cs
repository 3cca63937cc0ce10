namespace Clobbix.Game;

/// <summary>The screen between matches with the start control (skeleton: the screens fill it in).</summary>
public class ViewReady : BaseBehaviour
{
    public virtual void ShowView() { }
    public virtual void HideView() { }
    /// <summary>Room left at the bottom for a banner advert, in canvas units.</summary>
    public virtual void SetBottomInset(float inset) { }
}
