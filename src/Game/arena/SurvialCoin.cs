namespace Clobbix.Game;

/// <summary>A coin (skeleton: the match side fills it in).</summary>
public class SurvialCoin : BaseBehaviour
{
    public virtual void Explosive() { }
}
