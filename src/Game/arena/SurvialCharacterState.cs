namespace Clobbix.Game;

/// <summary>What a character is doing; it also picks the animation. There is no 1.</summary>
public enum SurvialCharacterState
{
    NON = 0,
    IDLE = 2,
    RUN = 3,
    ATTACK = 4,
    DIE = 5,
    WIN = 6,
    BEGIN_ATTACK = 7,
}
