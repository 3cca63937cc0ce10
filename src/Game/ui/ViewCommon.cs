namespace Clobbix.Game;

/// <summary>The overlay common to every arena screen (skeleton: the screens fill it in).</summary>
public class ViewCommon : BaseBehaviour
{
    public virtual void Reload() { }
}
