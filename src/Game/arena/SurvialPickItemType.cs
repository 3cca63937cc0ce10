/*
 * Numbers the pick-up kinds; each value indexes the pick-up's models and show probabilities.
 */
namespace Clobbix.Game;

public enum SurvialPickItemType
{
    WEAPON = 0,
    SHIELD = 1,
    UP_SPEED = 2,
    HEART = 3,
    CHEST = 4,
    NUM = 5,
}
