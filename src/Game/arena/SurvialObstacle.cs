namespace Clobbix.Game;

/// <summary>A breakable object tagged "Obstacle" (skeleton: the match side fills it in).</summary>
public class SurvialObstacle : BaseBehaviour
{
    public virtual void HitByCharacter() { }
}
