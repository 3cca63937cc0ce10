namespace Clobbix.Game;

public enum SurvialPickItemType { WEAPON = 0, SHIELD = 1, UP_SPEED = 2, HEART = 3, CHEST = 4, NUM = 5 }

/// <summary>A pick-up lying in the arena (skeleton: the match side fills it in).</summary>
public class SurvialPickItem : BaseBehaviour
{
    public SurvialPickItemType type;
    public int weaponType;
}
